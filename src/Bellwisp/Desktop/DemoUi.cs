/*
 * Builds the overlay as a tree of UI objects under one canvas, showing fixed sample values rather
 * than live game state. Build places each element through AddRect or AddImage, then adds labels,
 * fill settings or button behaviour to what it gets back. The bar, the timer's back and the button
 * serve as parents, so the parts inside them are placed relative to them. The button's listeners
 * lead back to the scene: a click plays a sound and can emit particles.
 */
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Desktop;

/// <summary>The demo's screen overlay: a title, a score bar with a horizontal fill, a radial timer and a play button.</summary>
internal static class DemoUi
{
    public static readonly Vector4 Title = DemoScene.Gold;
    public static readonly Vector4 Panel = new(0.09f, 0.08f, 0.2f, 0.55f);
    public static readonly Vector4 ButtonFace = DemoScene.Gold;
    public static readonly Vector4 ButtonText = DemoScene.Background;

    public static void Build(GameEngine engine, ParticleSystem? celebrate)
    {
        var scene = engine.Scene;
        var canvas = scene.CreateObject("DemoCanvas");
        canvas.AddComponent<Canvas>();

        // Anchors run from 0 to 1 with y upwards: elements anchored at the top (y = 1) take
        // negative y offsets and the button at the bottom (y = 0) a positive one, which moves both
        // inwards.
        var title = AddRect(scene, canvas.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(1000f, 150f), new Vector2(0f, -130f));
        var titleLabel = title.GameObject.AddComponent<Label>();
        titleLabel.Text = "BELLWISP";
        titleLabel.FontSize = 120f;
        titleLabel.Color = Title;
        titleLabel.Outline = true;
        titleLabel.OutlineColor = DemoScene.Background;

        // The corner radius 32 is half the height 64, which makes the ends half circles. The 740
        // by 44 fill leaves a margin of 10 on each side.
        var bar = AddImage(scene, canvas.Transform, "ScoreBar", new Vector2(0.5f, 1f), new Vector2(760f, 64f), new Vector2(0f, -260f), Sprite.RoundedRect(32f), Panel);
        var fill = AddImage(scene, bar.Transform, "ScoreFill", new Vector2(0.5f, 0.5f), new Vector2(740f, 44f), Vector2.Zero, Sprite.Rect, DemoScene.Teal);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;
        var score = AddRect(scene, bar.Transform, "Score", new Vector2(0.5f, 0.5f), new Vector2(740f, 64f), Vector2.Zero);
        var scoreLabel = score.GameObject.AddComponent<Label>();
        scoreLabel.RichText = true;
        // The colour tag needs RichText on. Its FFC83D repeats DemoScene.Gold as text, so it
        // doesn't follow a change to that field.
        scoreLabel.Text = "SCORE <color=#FFC83D>125</color>";
        scoreLabel.FontSize = 44f;
        scoreLabel.Color = Vector4.One;

        var timerBack = AddImage(scene, canvas.Transform, "TimerBack", new Vector2(1f, 1f), new Vector2(150f, 150f), new Vector2(-120f, -260f), Sprite.Circle, Panel);
        var timer = AddImage(scene, timerBack.Transform, "Timer", new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), Vector2.Zero, Sprite.Ring(22f), DemoScene.Coral);
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.7f;

        var button = AddImage(scene, canvas.Transform, "PlayButton", new Vector2(0.5f, 0f), new Vector2(460f, 150f), new Vector2(0f, 150f), Sprite.RoundedRect(75f), ButtonFace);
        var click = button.GameObject.AddComponent<Button>();
        var sound = button.GameObject.AddComponent<AudioSource>();
        sound.Clip = ExampleClips.Crack();
        sound.Volume = 0.8f;
        click.OnClick.AddListener(sound.Play);
        // Without a particle system the button still works and just plays its sound.
        if (celebrate is not null)
        {
            click.OnClick.AddListener(() => celebrate.Emit(60));
        }
        var text = AddRect(scene, button.Transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(460f, 150f), Vector2.Zero);
        var textLabel = text.GameObject.AddComponent<Label>();
        textLabel.Text = "PLAY";
        textLabel.FontSize = 76f;
        textLabel.Color = ButtonText;
    }

    private static UiRect AddRect(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = scene.CreateObject(name, parent);
        return go.AddComponent<UiRect>().Place(anchor, size, position);
    }

    private static Image AddImage(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite sprite, Vector4 color)
    {
        // Goes through AddRect so that the image shares its object with the UiRect that places it;
        // Build later adds Button and AudioSource to that same object.
        var image = AddRect(scene, parent, name, anchor, size, position).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }
}
