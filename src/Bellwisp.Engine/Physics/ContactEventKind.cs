/*
 * Selects which handler callback ContactRecorder invokes for a recorded contact change.
 */
namespace Bellwisp.Engine.Physics;

internal enum ContactEventKind : byte
{
    Enter,
    Stay,
    Exit,
}
