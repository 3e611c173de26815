namespace Busway.Engine.Input;

/// <summary>Key codes the host reports through <see cref="InputState.SetKey"/>.</summary>
public static class Keys
{
    public const int Space = 32;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int F11 = 300;

    /// <summary>The digit keys 1 to 5 of the main keyboard.</summary>
    public const int Digit1 = 49, Digit2 = 50, Digit3 = 51, Digit4 = 52, Digit5 = 53;
}
