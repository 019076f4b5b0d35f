using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>The coin and the gem as the screens draw them, from shapes: a gold coin with a rim and a shine, a cyan diamond.</summary>
public static class CoinArt
{
    public static readonly Vector4 Gold = KeySlotArt.Gold;
    public static readonly Vector4 Rim = new(0.85f, 0.55f, 0.1f, 1f);
    public static readonly Vector4 Shine = new(1f, 0.93f, 0.62f, 1f);
    public static readonly Vector4 Gem = new(0.3f, 0.86f, 1f, 1f);
    public static readonly Vector4 GemShine = new(0.78f, 0.97f, 1f, 1f);

    /// <summary>Diameter of a flying coin, in reference pixels.</summary>
    public const float FlyingSize = 90f;

    /// <summary>A coin of <paramref name="size"/> under <paramref name="parent"/>; the returned rect is the coin's centre.</summary>
    public static UiRect Coin(GameObject parent, string name, Vector2 position, float size, Vector2? anchor = null)
    {
        var rim = DetachedUi.Image(parent, name, position, new Vector2(size), Sprite.Circle, Rim, anchor);
        Face(rim.GameObject, size);
        return rim.GetComponent<UiRect>()!;
    }

    /// <summary>A gem (a diamond) of <paramref name="size"/> under <paramref name="parent"/>.</summary>
    public static UiRect GemIcon(GameObject parent, string name, Vector2 position, float size, Vector2? anchor = null)
    {
        var holder = DetachedUi.Rect(parent, name, position, new Vector2(size), anchor);
        float side = size * 0.7f;
        var body = DetachedUi.Image(holder.GameObject, "Body", Vector2.Zero, new Vector2(side), Sprite.Rect, Gem); // the drawer turns plain rects only
        body.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var facet = DetachedUi.Image(holder.GameObject, "Facet", new Vector2(-side * 0.12f, side * 0.12f), new Vector2(side * 0.38f), Sprite.Rect, GemShine);
        facet.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        return holder;
    }

    /// <summary>The coin that flies into the money counter.</summary>
    public static Template FlyingCoin() => new("FlyingCoin", static () =>
    {
        var coin = new GameObject("FlyingCoin");
        coin.AddComponent<UiRect>().Place(DetachedUi.Center, new Vector2(FlyingSize));
        var rim = coin.AddComponent<Image>();
        rim.Sprite = Sprite.Circle;
        rim.Color = Rim;
        rim.RaycastTarget = false;
        Face(coin, FlyingSize);
        return coin;
    });

    private static void Face(GameObject coin, float size)
    {
        DetachedUi.Image(coin, "Face", Vector2.Zero, new Vector2(size * 0.84f), Sprite.Circle, Gold);
        DetachedUi.Image(coin, "Inner", Vector2.Zero, new Vector2(size * 0.56f), Sprite.Ring(size * 0.06f), Rim with { W = 0.7f });
        DetachedUi.Image(coin, "Shine", new Vector2(-size * 0.2f, size * 0.2f), new Vector2(size * 0.16f), Sprite.Circle, Shine);
    }
}
