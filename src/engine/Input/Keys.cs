namespace Busway.Engine.Input;

/// <summary>Key codes the host reports through <see cref="InputState.SetKey"/>.</summary>
public static class Keys
{
    public const int Space = 32;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int F11 = 300;
}
