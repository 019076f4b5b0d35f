namespace Bellwisp.Fuzzing;

/// <summary>One structural change to a JSON tree: which change, where (an index taken modulo the candidates) and with what.</summary>
internal readonly record struct JsonEdit(int Op, int Target, int Choice, int Amount);
