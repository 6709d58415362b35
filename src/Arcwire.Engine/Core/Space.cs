namespace Arcwire.Engine;

/// <summary>The frame a rotation or move is given in.</summary>
public enum Space { World, Self }
