namespace Bellwisp.Fuzzing;

/// <summary>One change to the bytes of a file: cut it, flip or insert a byte, drop a run, or plant bad UTF-8.</summary>
internal readonly record struct ByteEdit(int Op, int Position, int Value);
