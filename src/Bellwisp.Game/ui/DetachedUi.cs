using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI;

/// <summary>
/// Builds UI elements on a detached tree, so that scene data is in place before the tree is attached and its
/// components wake. Positions and sizes are reference pixels; the anchor defaults to the parent's centre.
/// </summary>
internal static class DetachedUi
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Builds a detached tree and hands back the component it was built for.</summary>
    public delegate GameObject TreeBuilder<T>(out T component);

    /// <summary>Instantiates the tree <paramref name="build"/> makes into the scene, under <paramref name="parent"/>
    /// if given, and returns the component it was built for.</summary>
    public static T Instantiate<T>(GameEngine engine, Transform? parent, TreeBuilder<T> build)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(engine);
        T? built = null;
        engine.Scene.Instantiate(new Template(typeof(T).Name, () => build(out built)), parent);
        return built!;
    }

    /// <summary>The root of a screen that the game state shows: a hidden canvas at <paramref name="sortOrder"/>
    /// and the screen's component, named after it.</summary>
    public static GameObject ScreenRoot<T>(int sortOrder, out T screen)
        where T : Component, new()
    {
        var root = new GameObject(typeof(T).Name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Enabled = false; // shown by the game state only
        screen = root.AddComponent<T>();
        return root;
    }

    public static UiRect Rect(GameObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go.AddComponent<UiRect>().Place(anchor ?? Center, size, position);
    }

    /// <summary>An image that lets the pointer through: only buttons take it on the screens.</summary>
    public static Image Image(GameObject parent, string name, Vector2 position, Vector2 size, Sprite sprite, Vector4 color, Vector2? anchor = null)
    {
        var image = Rect(parent, name, position, size, anchor).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Label Label(GameObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Vector4 color, Vector2? anchor = null)
    {
        var label = Rect(parent, name, position, size, anchor).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = true;
        return label;
    }

    /// <summary>A counter whose sprites fly from <paramref name="from"/> (the full screen when null) to
    /// <paramref name="to"/>, on a full-screen object of its own.</summary>
    public static CoinsManager Counter(
        GameObject root, string name, Template sprite, UiRect? from, UiRect to, Label? count, int pool, CoinFlight flight)
    {
        var rect = Rect(root, name, Vector2.Zero, Vector2.Zero);
        rect.Stretch();
        var manager = rect.GameObject.AddComponent<CoinsManager>();
        manager.coinUIText = count;
        manager.animatedCoinTemplate = sprite;
        manager.from = from ?? rect;
        manager.to = to;
        manager.maxCoins = pool;
        manager.minAnimDuration = flight.MinDuration;
        manager.maxAnimDuration = flight.MaxDuration;
        manager.minScale = flight.MinScale;
        manager.maxScale = flight.MaxScale;
        manager.easeType = flight.Ease;
        manager.spread = flight.Spread;
        manager.delay = flight.Delay;
        return manager;
    }

    /// <summary>A named child of <paramref name="root"/> holding an audio source for <paramref name="clip"/>.</summary>
    public static AudioSource Sound(GameObject root, string name, AudioClip clip, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, worldPositionStays: false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }
}
