using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>A span of a text command's string drawn in one colour and weight. Runs flow left to right;
/// a '\n' inside a run starts a new line.</summary>
public readonly record struct TextRun(int Start, int Length, Vector4 Color, bool Bold);
