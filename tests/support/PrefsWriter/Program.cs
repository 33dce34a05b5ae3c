using Lodix.Engine.Preferences;

// Writes "n" = 1, 2, 3, ... and a longer text beside it, reporting each committed value on stdout.
using var store = new PreferenceStore(args[0]);
var start = store.GetInt("n");
for (var i = start + 1; ; i++)
{
    store.SetInt("n", i);
    store.SetString("text", new string((char)('a' + i % 26), 200 + i % 300));
    store.SetFloat("half", i / 2f);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
