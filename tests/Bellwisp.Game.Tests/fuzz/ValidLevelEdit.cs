namespace Bellwisp.Game.Tests.Fuzz;

/// <summary>One change to a level that keeps every value within what the format allows: an extreme value, a field left out, a piece repeated, dropped or moved.</summary>
internal readonly record struct ValidLevelEdit(int Op, int Piece, int Choice);
