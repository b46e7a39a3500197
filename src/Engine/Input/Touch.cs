using System.Numerics;

namespace Truckline.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen, in window pixels (y down).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
