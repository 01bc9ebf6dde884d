using System.Globalization;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Storage;

// Usage: CalmToybox.SettingsChild <folder>
// Saves ever larger values round the game's keys until it is killed. "wrote KEY VALUE" is printed
// only after SetInt returned, so every printed value must be on disk; log lines are printed as
// "log TEXT" so the parent sees a damaged file found at start-up.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CalmToybox.SettingsChild <folder>");
    return 2;
}

string[] keys = ["Sound", "Vibrate", "adsPlay", "adsmain", "IsRateUs"];
var output = Console.Out;
using var log = new GameLog();
log.Written += line => output.WriteLine("log " + line.ReplaceLineEndings(" "));
var store = new SettingsStore(args[0], log);

var next = 1;
foreach (var key in keys)
{
    next = Math.Max(next, store.GetInt(key, 0) + 1);
}

output.WriteLine("ready " + next.ToString(CultureInfo.InvariantCulture));
output.Flush();
for (var value = next; value < int.MaxValue; value++)
{
    var key = keys[value % keys.Length];
    store.SetInt(key, value);
    output.WriteLine("wrote " + key + " " + value.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}

return 0;
