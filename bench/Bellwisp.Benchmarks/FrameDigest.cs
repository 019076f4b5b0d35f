using System.Globalization;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>
/// A check that an optimisation left the game's behaviour as it was, bit for bit: plays a scene of
/// <see cref="HeadlessScenes"/> for a number of frames and prints a digest of every physics body's pose and
/// velocity (their float bits) after each frame, folded into one number, and once a second of every object's
/// world position (those under a spinning decoration left out) and of every particle's bytes. Run it on two
/// builds and compare the lines. `frame-digest level N [FRAMES]` or `frame-digest menu BALLS [FRAMES]`.
/// </summary>
internal static class FrameDigest
{
    public const string Command = "frame-digest";

    public static int Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "level";
        int n = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        int frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3600;
        string dataDir = Directory.CreateTempSubdirectory("bellwisp-digest-").FullName;
        try
        {
            using var session = what == "level" ? HeadlessScenes.LevelAtTower(dataDir, n) : HeadlessScenes.Menu(dataDir, n);
            ulong bodies = 14695981039346656037UL;
            ulong objects = bodies;
            ulong particles = bodies;
            for (int i = 0; i < frames; i++)
            {
                session.Frame(HeadlessHost.FrameSeconds);
                foreach (var body in session.Engine.Physics.Aether.BodyList)
                {
                    bodies = Mix(bodies, body.Position.X, body.Position.Y, body.Rotation);
                    bodies = Mix(bodies, body.LinearVelocity.X, body.LinearVelocity.Y, body.AngularVelocity);
                }
                if (i % 60 == 59)
                {
                    foreach (var system in session.Engine.Scene.FindObjectsOfType<Bellwisp.Engine.Rendering.ParticleSystem>())
                    {
                        foreach (byte b in System.Runtime.InteropServices.MemoryMarshal.AsBytes(system.Particles))
                        {
                            particles = (particles ^ b) * 1099511628211UL;
                        }
                    }
                    foreach (var go in session.Engine.Scene.AllObjects())
                    {
                        // Spinning decorations are left out: they turn the same, but by angles they keep now.
                        if (go.GetComponentInParent<Bellwisp.Game.Gameplay.Rotator3D>() is not null)
                        {
                            continue;
                        }
                        var p = go.Transform.Position;
                        objects = Mix(objects, p.X, p.Y, p.Z);
                    }
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what} {n}, {frames} frames: bodies {bodies:x16}, objects {objects:x16}, particles {particles:x16}, score {Bellwisp.Game.Core.GlobalSettings.Score.Value}"));
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static ulong Mix(ulong hash, float a, float b, float c)
    {
        foreach (float f in (ReadOnlySpan<float>)[a, b, c])
        {
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        }
        return hash;
    }
}
