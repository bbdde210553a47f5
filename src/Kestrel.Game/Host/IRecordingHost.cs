namespace Kestrel.Game.Host;

/// <summary>A host activity that keeps a record of every call the game made on it (scripts and tests read it).</summary>
public interface IRecordingHost
{
    IReadOnlyList<HostCall> Calls { get; }

    /// <summary>Forgets the calls recorded so far.</summary>
    void Clear();

    /// <summary>Whether <paramref name="method"/> was called (with <paramref name="parameter"/>, when given).</summary>
    bool WasSent(string method, string? parameter = null);
}
