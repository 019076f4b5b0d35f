using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: ground, balls, boxes.</summary>
internal static class PhysicsScene
{
    public const float Gravity = 9.81f;

    /// <summary>A static box (no body of its own) whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider2D Ground(GameEngine engine, float top = 0f, float width = 40f, string name = "ground")
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 1f);
        return box;
    }

    /// <summary>A dynamic ball built like the game builds objects: fields set by a template before it wakes.</summary>
    public static Rigidbody2D Ball(GameEngine engine, Vector2 position, float radius = 0.5f, string name = "ball",
        float gravityScale = 1f, Transform? parent = null)
    {
        var template = new Template(name, () =>
        {
            var go = new GameObject(name);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.GravityScale = gravityScale;
            go.AddComponent<CircleCollider2D>().Radius = radius;
            return go;
        });
        var ball = engine.Scene.Instantiate(template, new Vector3(position, 0f), Quaternion.Identity, parent);
        return ball.GetComponent<Rigidbody2D>()!;
    }

    public static BoxCollider2D StaticBox(GameEngine engine, Vector2 center, Vector2 size, string name)
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = new Vector3(center, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
