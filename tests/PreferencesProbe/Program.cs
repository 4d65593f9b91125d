using System.Text.Json;
using Engine.Logging;
using Engine.Storage;

// probe PATH: open the store, save once, print what happened.
// saves PATH: raise the saved level by one per save, forever, printing each level once it is on disk.
var log = new Logger();
log.AddSink(new ConsoleSink());
var prefs = new Preferences(args[1], log);
if (args[0] == "probe")
{
    prefs.SetInt("probe", 1);
    bool saved = prefs.Flush();
    Console.Out.WriteLine($"persistent={prefs.IsPersistent} saved={saved}");
    return 0;
}

int level = Level(prefs.GetString("save"));
Console.Out.WriteLine("start " + level);
var padding = new string('p', 8 * 1024);
while (true)
{
    level++;
    prefs.SetString("save", "{\"version\":1,\"level\":" + level + ",\"coins\":42,\"hasSound\":true,\"hasHaptic\":true,\"hasAds\":true}");
    prefs.SetString("padding", padding);
    if (prefs.Flush())
        Console.Out.WriteLine("saved " + level);
}

static int Level(string save) => save.Length == 0 ? 0 : JsonDocument.Parse(save).RootElement.GetProperty("level").GetInt32();
