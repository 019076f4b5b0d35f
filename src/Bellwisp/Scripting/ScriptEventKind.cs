/*
 * Decides which branch of ScriptPlayer.Fire runs and which ScriptEvent fields it reads.
 */
namespace Bellwisp.Scripting;

public enum ScriptEventKind
{
    Touch,
    Click,
    Ads,
    Clock,
    Key,
    Wheel,
    Text,
}
