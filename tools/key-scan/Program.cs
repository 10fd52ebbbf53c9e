using Velmor.KeyScan;

// key-scan [--check] [ROOT]: writes content/localize_keys.txt and content/setting_keys.txt from the code scan
// (with --check writes nothing and fails naming each list that differs); fails on a key the code names that the
// content has no text or setting row for; reports the texts and settings no code names.
bool check = args.Contains("--check");
var root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindRoot(Directory.GetCurrentDirectory());
if (root == null || !Directory.Exists(Path.Combine(root, "src", "Game")))
{
    Console.Error.WriteLine("key-scan: no repository here (run it inside the repository, or name its folder)");
    return 2;
}
var lists = KeyLists.Build(root);
foreach (var line in lists.Unused) Console.WriteLine("unused: " + line);
foreach (var line in lists.Unfollowed) Console.WriteLine("literal only: " + line);
Console.WriteLine(lists.Figures);
if (lists.Faults.Count > 0)
{
    foreach (var line in lists.Faults) Console.Error.WriteLine("key-scan: " + line);
    return 1;
}
var differing = new List<string>();
foreach (var (name, text) in lists.Files)
{
    var path = Path.Combine(root, "content", name);
    if (check)
    {
        if (!File.Exists(path) || File.ReadAllText(path) != text) differing.Add("content/" + name);
        continue;
    }
    File.WriteAllText(path, text);
    Console.WriteLine("wrote content/" + name);
}
if (differing.Count > 0)
{
    Console.Error.WriteLine("key-scan: the code no longer gives these lists (run " + KeyLists.Command + " and commit them): " + string.Join(", ", differing));
    return 1;
}
if (check) Console.WriteLine("the key lists are what the code gives");
return 0;

static string FindRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) return dir.FullName;
    return null;
}
