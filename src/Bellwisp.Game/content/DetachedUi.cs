using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.Content;

/// <summary>
/// Builds UI elements on a detached tree, so that scene data is in place before the tree is attached and its
/// components wake. Positions and sizes are reference pixels; the anchor defaults to the parent's centre.
/// </summary>
internal static class DetachedUi
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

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
