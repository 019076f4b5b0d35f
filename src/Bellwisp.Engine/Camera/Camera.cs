using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Camera;

/// <summary>
/// A perspective camera looking along its transform's forward (+z by default) with +x on the right of the
/// screen and +y up. Screen points are pixels with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    // The view as Frustum last worked it out. The axes are kept until the camera turns and the tangents until the
    // field of view or the screen changes: a camera that follows the ball moves every frame but does not turn.
    private Screen? _screen;
    private int _viewVersion = -1;
    private float _viewFov = float.NaN;
    private Quaternion _axesRotation;
    private bool _hasAxes;
    private int _viewWidth;
    private int _viewHeight;
    private ViewFrustum _view;
    private Vector3 _viewRight;
    private Vector3 _viewUp;
    private Vector3 _viewForward;
    private float _tanX;
    private float _tanY;
    private float _secX;
    private float _secY;
    // The half field's tangent as WorldToScreenPoint last worked it out (a screen asks for the ball's point every frame).
    private float _projectFov = float.NaN;
    private float _projectTan;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the host clears to before drawing (RGBA 0..1).</summary>
    public Vector4 BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public float Aspect => Engine.Screen.Aspect;

    public Vector2 ScreenSize => new(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, ScreenSize);

    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenSize.Y == 0 ? 1f : screenSize.X / screenSize.Y;
        float ndcX = screenPoint.X / screenSize.X * 2f - 1f;
        float ndcY = screenPoint.Y / screenSize.Y * 2f - 1f;
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var direction = Vector3.Normalize(forward + right * (ndcX * tanHalf * aspect) + up * (ndcY * tanHalf));
        return new Ray(Transform.Position, direction);
    }

    /// <summary>Screen pixels (x, y) and the depth along the view direction (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenSize);

    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        if (!(FieldOfView == _projectFov))
        {
            (_projectTan, _projectFov) = (MathF.Tan(FieldOfView * MathF.PI / 360f), FieldOfView);
        }
        float tanHalf = _projectTan;
        float aspect = screenSize.Y == 0 ? 1f : screenSize.X / screenSize.Y;
        var transform = Transform;
        KeepAxes(transform.Rotation);
        var offset = world - transform.Position;
        float x = Vector3.Dot(offset, _viewRight);
        float y = Vector3.Dot(offset, _viewUp);
        float z = Vector3.Dot(offset, _viewForward);
        if (MathF.Abs(z) < 1e-6f)
        {
            z = 1e-6f;
        }
        float ndcX = x / (z * tanHalf * aspect);
        float ndcY = y / (z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (ndcY + 1f) * 0.5f * screenSize.Y, z);
    }

    /// <summary>
    /// False only when the sphere of <paramref name="radius"/> about <paramref name="centre"/> lies wholly outside
    /// what the camera shows on the current screen (beside, above, below, behind, nearer than the near plane or past
    /// the far one): for work that only changes what is seen, to skip it off screen.
    /// </summary>
    public bool MaySee(Vector3 centre, float radius) => Frustum().MaySee(centre, radius);

    /// <summary>The view as it stands now, to ask for many spheres; kept until the camera, its field of view, its
    /// clip planes or the screen change.</summary>
    public ViewFrustum Frustum()
    {
        // The engine's screen is one object for its whole life: looked up once.
        var screen = _screen ??= Engine.Screen;
        var transform = Transform;
        if (transform.Version != _viewVersion || FieldOfView != _viewFov || screen.Width != _viewWidth || screen.Height != _viewHeight
            || NearClip != _view.Near || FarClip != _view.Far)
        {
            KeepAxes(transform.Rotation);
            if (!(FieldOfView == _viewFov) || screen.Width != _viewWidth || screen.Height != _viewHeight)
            {
                _tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
                _tanX = _tanY * (screen.Height == 0 ? 1f : (float)screen.Width / screen.Height);
                _secY = MathF.Sqrt(1f + _tanY * _tanY);
                _secX = MathF.Sqrt(1f + _tanX * _tanX);
            }
            _view = new ViewFrustum(transform.Position, _viewRight, _viewUp, _viewForward, _tanX, _tanY, _secX, _secY, NearClip, FarClip);
            (_viewVersion, _viewFov, _viewWidth, _viewHeight) = (transform.Version, FieldOfView, screen.Width, screen.Height);
        }
        return _view;
    }

    /// <summary>The camera's axes for <paramref name="rotation"/>, worked out again only when it turned.</summary>
    private void KeepAxes(Quaternion rotation)
    {
        if (!_hasAxes || !SameBits(rotation, _axesRotation))
        {
            _viewRight = Vector3.Transform(Vector3.UnitX, rotation);
            _viewUp = Vector3.Transform(Vector3.UnitY, rotation);
            _viewForward = Vector3.Transform(Vector3.UnitZ, rotation);
            (_axesRotation, _hasAxes) = (rotation, true);
        }
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Where the ray through a screen point meets the plane z = <paramref name="planeZ"/>.</summary>
    public bool ScreenPointToPlane(Vector2 screenPoint, out Vector3 world, float planeZ = 0f) =>
        new WorldPlane(Vector3.UnitZ, new Vector3(0, 0, planeZ)).Intersect(ScreenPointToRay(screenPoint), out world);
}
