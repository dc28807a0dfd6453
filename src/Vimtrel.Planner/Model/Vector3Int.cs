namespace Vimtrel.Planner.Model;

/// <summary>A vector of three 32-bit integers.</summary>
public readonly record struct Vector3Int(int x, int y, int z);
