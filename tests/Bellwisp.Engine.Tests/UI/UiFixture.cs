/*
 * Builds an engine with a given screen size for UI tests, fills its scene with canvases and
 * elements, and feeds it pointer input. The add helpers build on each other: a button is an image
 * with a Button component, and an image is a placed UiRect with an Image component. Down and Up
 * report the input and then run one frame, so the engine has had a frame to react when they
 * return. Draw collects the draw list, which CommandOf and HasCommandOf search by object name, so
 * a test needs distinct names.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

/// <summary>An engine with a screen size and helpers to build canvases and elements and to drive the pointer.</summary>
internal sealed class UiFixture
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// The default size equals the reference size, so Scale is 1. A 540 by 1920 screen gives
    /// min(0.5, 1) = 0.5.
    /// </summary>
    public UiFixture(int width = 1080, int height = 1920)
    {
        Engine = new GameEngine { ThrowOnCallbackException = true };
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
    }

    public GameEngine Engine { get; }

    public UiSystem UI => Engine.UI;

    /// <summary>Screen pixels per reference pixel under the default rule.</summary>
    public float Scale => MathF.Min(Engine.Screen.Width / 1080f, Engine.Screen.Height / 1920f);

    public Canvas AddCanvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = Engine.Scene.CreateObject(name, parent);
        if (parent is not null)
        {
            // Only a nested canvas gets a rectangle here, stretched and in place before the Canvas
            // component is added.
            go.AddComponent<UiRect>().Stretch();
        }
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public UiRect AddRect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var go = Engine.Scene.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>().Place(anchor, size, position);
        // Set after Place, so this pivot is the one that stays. Null stands for the centre because
        // a Vector2 of halves cannot be a default parameter value.
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rect;
    }

    public Image AddImage(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var rect = AddRect(parent, name, anchor, size, position, pivot);
        return rect.GameObject.AddComponent<Image>();
    }

    /// <summary>An image with a button on it; clicks are appended to <paramref name="clicks"/> by object name.</summary>
    public Button AddButton(Transform parent, string name, Vector2 anchor, Vector2 size, List<string> clicks, Vector2 position = default)
    {
        var image = AddImage(parent, name, anchor, size, position);
        var button = image.GameObject.AddComponent<Button>();
        // The listener captures the name passed in, so renaming the object later does not change
        // what is logged.
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame(FrameSeconds);
        }
    }

    public void Down(Vector2 screenPoint, int finger = 0)
    {
        Engine.Input.ReportDown(finger, screenPoint);
        Frame();
    }

    public void Up(int finger = 0)
    {
        Engine.Input.ReportUp(finger);
        Frame();
    }

    public UiDrawList Draw()
    {
        var list = new UiDrawList();
        UI.BuildDrawList(list);
        return list;
    }

    /// <summary>The first draw command that came from the object named <paramref name="name"/>.</summary>
    public static UiDrawCommand CommandOf(UiDrawList list, string name)
    {
        // The list is searched in order and the first match wins; a missing name throws, so the
        // test fails with that name in the message.
        foreach (var c in list.Commands)
        {
            if (c.Source?.Name == name)
            {
                return c;
            }
        }
        throw new Xunit.Sdk.XunitException($"No draw command from '{name}'.");
    }

    public static bool HasCommandOf(UiDrawList list, string name)
    {
        foreach (var c in list.Commands)
        {
            if (c.Source?.Name == name)
            {
                return true;
            }
        }
        return false;
    }
}
