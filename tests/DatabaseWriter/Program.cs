using System.Text.Json.Nodes;
using BeatStack.Services.Embedded;

// Writes players into the database at args[0] as fast as it can, forever. Each update sets a
// score and its check copy in one transaction, with a block of filler so a write takes a while;
// after each completed update it prints "done N".
var db = new SqliteRealtimeDatabase(args[0]);
var filler = new JsonObject();
for (int k = 0; k < 200; k++) filler["f" + k] = new string('x', 64);
Console.Out.Flush();
for (int n = 0; ; n++)
{
    var update = new Dictionary<string, JsonNode>
    {
        ["/user/w" + n] = JsonValue.Create(n),
        ["/check/w" + n] = JsonValue.Create(n),
        ["/filler/w" + n] = filler.DeepClone(),
    };
    await db.UpdateChildrenAsync(update);
    Console.Out.WriteLine("done " + n);
    Console.Out.Flush();
}
