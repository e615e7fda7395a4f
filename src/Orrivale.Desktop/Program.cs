using Orrivale.Desktop.Host;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var opt = new WindowOptions();
        int level = 0;
        int? seed = null;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--smoke-screenshot": opt.ScreenshotPath = Next(); break;
                    case "--frames": opt.Frames = Math.Max(1, int.Parse(Next())); break;
                    case "--level": level = int.Parse(Next()); break;
                    case "--seed": seed = int.Parse(Next()); break;
                    case "--smoke-drag": opt.SmokeDrag = SmokeDrag.Parse(Next()); break;
                    case "--data-dir": dataDir = Next(); break;
                    case "--size":
                        var parts = Next().Split('x');
                        opt.Width = int.Parse(parts[0]); opt.Height = int.Parse(parts[1]);
                        break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine($"orrivale: {e.Message} (options: --level N, --seed S, --smoke-screenshot PATH, --frames N, --smoke-drag X,Y,DIR, --data-dir DIR, --size WxH)");
                return 2;
            }
        }

        var folder = DataFolder.Resolve(dataDir);
        using var log = Log.InFolder(folder);
        Log.Default = log;
        if (opt.SmokeDrag != null && level <= 0)
        {
            Console.Error.WriteLine("orrivale: --smoke-drag needs --level");
            return 2;
        }
        return Window.Run((atlas, audio) => level > 0
            ? new LevelApp(level, log, opt.Width, opt.Height, seed, audio: audio, sprites: null)
            : new DemoApp(), opt, log);
    }
}
