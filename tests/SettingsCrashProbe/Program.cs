using System.Globalization;
using Platform.Services;

// Usage: SettingsCrashProbe DIR KEYS
// Every round writes one generation n to all KEYS keys plus "counter" and "half", flushes, then
// prints n. A round whose number was printed is on disk; the killer checks the file against that.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int keys))
{
    Console.Error.WriteLine("usage: SettingsCrashProbe DIR KEYS");
    return 2;
}

var store = SettingsFile.Open(args[0]);
var names = new string[keys];
for (int k = 0; k < keys; k++) names[k] = "key " + k.ToString(CultureInfo.InvariantCulture) + "\twith tab";
var stdout = Console.Out;
var deadline = Environment.TickCount64 + 60_000;
for (int n = store.ReadInt("counter") + 1; Environment.TickCount64 < deadline; n++)
{
    for (int k = 0; k < keys; k++) store.WriteInt(names[k], n);
    store.WriteFloat("half", n * 0.5f);
    store.WriteInt("counter", n);
    if (!store.Flush(force: true)) return 3;
    stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
return 0;
