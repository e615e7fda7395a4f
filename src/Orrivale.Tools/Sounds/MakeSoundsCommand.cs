using System.CommandLine;
using Orrivale.Engine.Services;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools.Sounds;

/// <summary>
/// make-sounds [--out DIR] [--only NAME] [--keep]: writes the synthesised music and effects as .wav files
/// into Sounds/Music and Sounds/SFX, where the game loads them by name. With --keep, a clip that already has
/// a file of its own (say a designer's .ogg) is left alone.
/// </summary>
public static class MakeSoundsCommand
{
    public static Command Command()
    {
        var outDir = Cli.Text("--out", "the sounds folder (default: content/Sounds of this checkout)");
        var only = Cli.Text("--only", "make just this clip (a music or effect name)");
        var keep = new Option<bool>("--keep") { Description = "skip clips that already have a file of any kind" };
        var cmd = new Command("make-sounds", "Synthesise the game's music and effects into .wav files") { outDir, only, keep };
        cmd.SetAction(r => Run(r.GetValue(outDir), r.GetValue(only), r.GetValue(keep)));
        return cmd;
    }

    public static int Run(string? outDir, string? only, bool keep)
    {
        string root;
        if (outDir != null) root = Path.GetFullPath(outDir);
        else if (ContentFolder.Find(Environment.CurrentDirectory) is { } content) root = Path.Combine(content, "Sounds");
        else throw new UsageException("no content folder here: give --out");
        if (only != null && !SoundBank.Music.ContainsKey(only) && !SoundBank.Effects.ContainsKey(only))
            throw new UsageException($"--only: no clip named '{only}'");

        long bytes = 0;
        int written = 0, kept = 0;
        foreach (var (folder, clips) in new[] { ("Music", SoundBank.Music), ("SFX", SoundBank.Effects) })
        {
            var dir = Path.Combine(root, folder);
            Directory.CreateDirectory(dir);
            foreach (var (name, make) in clips.OrderBy(c => c.Key, StringComparer.Ordinal))
            {
                if (only != null && name != only) continue;
                if (keep && Directory.EnumerateFiles(dir, name + ".*").Any(f => Path.GetFileNameWithoutExtension(f) == name)) { kept++; continue; }
                var wav = make().ToWav();
                var path = Path.Combine(dir, name + ".wav");
                File.WriteAllBytes(path, wav);
                bytes += wav.Length;
                written++;
            }
        }
        Console.WriteLine($"{written} clips written to {root} ({bytes / 1024} KiB){(kept > 0 ? $", {kept} kept" : "")}");
        return 0;
    }
}
