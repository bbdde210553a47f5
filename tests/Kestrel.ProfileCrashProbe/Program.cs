using System.Globalization;
using Kestrel.Game.Profile;

// Usage: Kestrel.ProfileCrashProbe DIR
// Every frame writes A = n, B = n, C = "n", and D = n on odd frames / removes D on even ones, then commits.
// After each commit it prints "committed n", so the killer knows which frames must have survived.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kestrel.ProfileCrashProbe DIR");
    return 2;
}

using var store = ProfileStore.Open(args[0]);
if (store.RecoveryMessage is { } m) Console.WriteLine("recovered " + m);
var n = store.ReadInt("A");
var filler = new string('x', 200);
while (true)
{
    n++;
    store.WriteInt("A", n);
    store.WriteInt("B", n);
    store.WriteString("C", n.ToString(CultureInfo.InvariantCulture));
    if (n % 2 == 1) store.WriteInt("D", n); else store.Remove("D");
    // A spread of keys so a frame's transaction spans several pages.
    store.WriteString("F" + (n % 50).ToString(CultureInfo.InvariantCulture), filler + n.ToString(CultureInfo.InvariantCulture));
    store.CommitFrame();
    Console.WriteLine("committed " + n.ToString(CultureInfo.InvariantCulture));
}
