using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.UI;

/// <summary>
/// The objects of one root canvas's tree that have a raycast target on them or below them, in the order the
/// pointer is tested against them (a parent before its children, earlier siblings first), each with its UI
/// components: the pointer pass walks this flat list instead of the tree and its component lists, and never
/// visits the parts of a screen that are only drawn. Active and enabled states, layout and transforms are read
/// at every test, as they stand; what the list keeps is only which objects and components there are, and it is
/// made again when the tree's targets are worked out again or a listed object or component is found destroyed.
/// It listens to the listed transforms (below the root, whose pose the root frame does not use): a turn, a scale
/// or a new parent there is told to the UI as a change.
/// </summary>
internal sealed class HitTargetList : ITransformListener
{
    private readonly UiSystem _ui;
    private Node[] _nodes = new Node[4];
    // Per test: each listed object's frame and the button a target there would press.
    private UiFrame[] _frames = new UiFrame[4];
    private Button?[] _buttons = new Button?[4];
    private int _count;

    public HitTargetList(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>Which working-out of the targets the list was made after (see <see cref="UiSystem"/>).</summary>
    public int Epoch { get; set; } = -1;

    /// <summary>Lists the objects under <paramref name="root"/>, whose targets have just been worked out.</summary>
    public void Build(GameObject root)
    {
        for (int i = 1; i < _count; i++)
        {
            _nodes[i].Transform.RemoveListener(this);
        }
        _count = 0;
        if (root.HasUiTargets)
        {
            Add(root, -1);
        }
        for (int i = 1; i < _count; i++)
        {
            _nodes[i].Transform.AddListener(this);
        }
    }

    void ITransformListener.OnTransformChanged() => _ui.NoteChange();

    /// <summary>The top-most target under <paramref name="point"/>; false, with nothing tested, when a listed
    /// object or component has been destroyed since the list was made.</summary>
    public bool TryRaycast(Canvas root, float screenWidth, float screenHeight, Vector2 point, out UiHit hit)
    {
        hit = default;
        var nodes = _nodes;
        var frames = _frames;
        var buttons = _buttons;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var node = ref nodes[i];
            if (node.HasDestroyedPart())
            {
                return false;
            }
            Button? button;
            if (i == 0)
            {
                var scaler = node.Canvas?.Scaler ?? CanvasScaler.Default;
                frames[0] = UiFrame.Root(screenWidth, screenHeight, scaler.ScaleFor(screenWidth, screenHeight));
                button = null;
            }
            else
            {
                if (!node.Object.ActiveSelf || node.Canvas is { Enabled: false })
                {
                    i = node.End - 1;
                    continue;
                }
                frames[i] = frames[node.Parent].Child(node.Rect, node.Transform, 1f);
                button = buttons[node.Parent];
            }
            if (node.Button is { Enabled: true } own)
            {
                button = own;
            }
            buttons[i] = button;
            if (node.Image is { Enabled: true, RaycastTarget: true } image && frames[i].Contains(point))
            {
                hit = new UiHit(image, button, root);
            }
            if (node.Label is { Enabled: true, RaycastTarget: true } label && frames[i].Contains(point))
            {
                hit = new UiHit(label, button, root);
            }
        }
        return true;
    }

    private void Add(GameObject go, int parent)
    {
        int index = _count++;
        if (index == _nodes.Length)
        {
            Array.Resize(ref _nodes, index * 2);
            Array.Resize(ref _frames, index * 2);
            Array.Resize(ref _buttons, index * 2);
        }
        _nodes[index] = new Node(go, parent);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.HasUiTargets)
            {
                Add(child, index);
            }
        }
        _nodes[index].End = _count;
    }

    private struct Node
    {
        public readonly GameObject Object;
        public readonly Transform Transform;
        public readonly UiRect? Rect;
        public readonly Image? Image;
        public readonly Label? Label;
        public readonly Button? Button;
        public readonly Canvas? Canvas;
        public readonly int Parent;

        /// <summary>One past the last object of this one's subtree.</summary>
        public int End;

        /// <summary>The first live UI component of each kind on <paramref name="go"/>.</summary>
        public Node(GameObject go, int parent)
        {
            Object = go;
            Transform = go.Transform;
            Parent = parent;
            End = 0;
            UiSystem.Parts(go, out Rect, out Image, out Label, out Button, out Canvas);
        }

        public readonly bool HasDestroyedPart() =>
            Object.IsDestroyed
            || Rect is { IsDestroyed: true }
            || Image is { IsDestroyed: true }
            || Label is { IsDestroyed: true }
            || Button is { IsDestroyed: true }
            || Canvas is { IsDestroyed: true };
    }
}
