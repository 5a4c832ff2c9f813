using Brackwen.Fuzz;

// The fuzz targets of the room service, for AFL++ through SharpFuzz (see fuzz.sh beside this file).
var targets = new Dictionary<string, Action<byte[]>>
{
    ["codec"] = CodecTarget.Run,
    ["server"] = ServerTarget.Run,
    ["client"] = ClientTarget.Run,
};

switch (args)
{
    case ["seeds", var folder]:
        Console.WriteLine($"{SeedRecorder.Write(folder)} seeds written to {folder}");
        return 0;
    case [var name] when targets.TryGetValue(name, out var target):
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target(copy.ToArray());
        });
        return 0;
    case ["replay", var name, .. var files] when targets.TryGetValue(name, out var target):
        // Outside the fuzzer: runs saved inputs (a crash AFL found, a corpus) and names each that fails.
        var failed = 0;
        foreach (var file in files.SelectMany(f => Directory.Exists(f) ? Directory.GetFiles(f) : [f]))
        {
            try { target(File.ReadAllBytes(file)); }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine($"{file}: {e}");
            }
        }
        Console.WriteLine($"{failed} failed");
        return failed == 0 ? 0 : 1;
    default:
        Console.Error.WriteLine($"usage: Brackwen.Fuzz {string.Join('|', targets.Keys)} | seeds FOLDER | replay TARGET FILE-OR-FOLDER...");
        return 2;
}
