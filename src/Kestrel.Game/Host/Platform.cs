namespace Kestrel.Game.Host;

/// <summary>Platform the host reports. The unset value is <see cref="Null"/>, not the zero member.</summary>
public enum Platform
{
    Android = 0, Ios = 1, WebGL = 2, Rpk = 3, Ohter = 4, Pc = 5, Null = 6,
}
