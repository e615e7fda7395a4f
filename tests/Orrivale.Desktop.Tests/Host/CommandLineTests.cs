using Orrivale.Desktop.Host;
using Orrivale.Engine.Services;

namespace Orrivale.Desktop.Tests.Host;

/// <summary>The window's command line, parsed without opening a window.</summary>
public class CommandLineTests
{
    private static (int code, string err, WindowStart? start) Parse(params string[] args)
    {
        WindowStart? seen = null;
        var e = new StringWriter();
        var old = Console.Error;
        Console.SetError(e);
        try { return (Cli.Run(Program.Options(s => { seen = s; return 0; }), args, Program.Name), e.ToString(), seen); }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData(new[] { "--level", "99999999999" }, "--level")]
    [InlineData(new[] { "--level", "0" }, "--level must be at least 1")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--size", "99999999999x960" }, "--size")]
    [InlineData(new[] { "--size", "-540x-960" }, "--size")]
    [InlineData(new[] { "--size", "100000x100000" }, "--size")]
    [InlineData(new[] { "--size", "540" }, "--size")]
    [InlineData(new[] { "--smoke-screenshot", "" }, "--smoke-screenshot needs a value")]
    [InlineData(new[] { "--smoke-screenshot", "/" }, "is a folder")]
    [InlineData(new[] { "--smoke-screenshot", "shot.bmp" }, "must end in .png")]
    [InlineData(new[] { "--bench-frames", "100" }, "--bench-frames needs --level")]
    [InlineData(new[] { "--level", "1", "--bench-frames", "0" }, "--bench-frames must be at least 1")]
    [InlineData(new[] { "--level", "1", "--bench-frames", "10", "--smoke-screenshot", "x.png" }, "choose one")]
    [InlineData(new[] { "--smoke-drag", "1,2,up" }, "--smoke-drag needs --level")]
    [InlineData(new[] { "--level", "1", "--smoke-drag", "1,2,sideways" }, "--smoke-drag needs X,Y,DIR")]
    [InlineData(new[] { "--smoke-booster", "hammer,1,2" }, "--smoke-booster needs --level")]
    [InlineData(new[] { "--level", "1", "--smoke-booster", "saw,1,2" }, "--smoke-booster needs KIND,X,Y")]
    [InlineData(new[] { "--smoke-special", "star,1,2" }, "--smoke-special needs --level")]
    [InlineData(new[] { "--level", "1", "--smoke-special", "rocket,1,2" }, "--smoke-special needs KIND,X,Y")]
    [InlineData(new[] { "--level", "1", "--smoke-special", "star,1" }, "--smoke-special needs KIND,X,Y")]
    [InlineData(new[] { "--smoke-bonus" }, "--smoke-bonus needs --level")]
    [InlineData(new[] { "--redraw", "sometimes" }, "--redraw needs changed, canvas or whole")]
    [InlineData(new[] { "--redraw", "1" }, "--redraw needs changed, canvas or whole")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a value")]
    [InlineData(new[] { "--levle", "3" }, "unknown option '--levle'")]
    [InlineData(new[] { "--locale", "german" }, "--locale needs a locale such as de_DE")]
    [InlineData(new[] { "--locale", "de_DE_x" }, "--locale needs a locale")]
    [InlineData(new[] { "--smoke-walk", "--level", "2" }, "--smoke-walk starts at the splash")]
    [InlineData(new[] { "--server", "https://ann:secret@127.0.0.1:5080" }, "--server needs an http(s) address without a user name, password")]
    [InlineData(new[] { "--server", "http://127.0.0.1:5080/?token=1" }, "--server needs an http(s) address without")]
    [InlineData(new[] { "--server", "ftp://127.0.0.1" }, "--server needs an http(s) address")]
    [InlineData(new[] { "--smoke-walk-end", "win" }, "--smoke-walk-end and --smoke-walk-shots need --smoke-walk")]
    [InlineData(new[] { "--smoke-walk", "--smoke-walk-end", "draw" }, "--smoke-walk-end needs leave, win, lose or rewards")]
    [InlineData(new[] { "--edit-file", "/" }, "--edit-file '/' is a folder")]
    [InlineData(new[] { "--edit-file", "level.txt", "--smoke-walk" }, "--edit-file opens the editor")]
    [InlineData(new[] { "--smoke-edit" }, "--smoke-edit needs --edit-file")]
    [InlineData(new[] { "--language", "klingon" }, "--language needs a language the game is translated into")]
    [InlineData(new[] { "--smoke-popup", "shop" }, "--smoke-popup needs one of settings")]
    [InlineData(new[] { "--smoke-popup", "exit", "--level", "2" }, "--smoke-popup opens its own screen")]
    public void BadOptionsNameTheOptionOnOneLineAndExit2(string[] args, string message)
    {
        var (code, err, start) = Parse(args);
        Assert.Equal(2, code);
        Assert.Null(start);
        Assert.Contains(message, err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void GoodOptionsReachTheWindow()
    {
        var (code, err, start) = Parse("--level", "3", "--seed", "-7", "--size", "800x600", "--frames", "5", "--smoke-drag", "auto", "--smoke-screenshot", "x.png", "--data-dir=d");
        Assert.True(code == 0, err);
        Assert.Equal((3, -7, 800, 600, 5, "x.png", "d"), (start!.Level, start.Seed, start.Window.Width, start.Window.Height, start.Window.Frames, start.Window.ScreenshotPath, start.DataDir));
        Assert.True(start.Window.SmokeDrag!.Auto);
        Assert.Null(start.Window.SmokeBooster);
        Assert.Equal(new Orrivale.Desktop.Host.SmokeBooster(Orrivale.Game.ItemType.Star, 2, 5), Parse("--level", "1", "--smoke-booster", "rainbow,2,5").start!.Window.SmokeBooster);

        var (_, _, korean) = Parse("--locale", "ko_KR", "--smoke-walk");
        Assert.Equal(("ko-KR", true), (korean!.Locale!.Name, korean.Walk));
        var (_, _, thai) = Parse("--language", "Thai", "--smoke-popup", "supporters");
        Assert.Equal(("th", "supporters"), (thai!.Language, thai.Popup));

        var staged = Parse("--level", "1", "--smoke-special", "star,3,4", "--smoke-special", "LineH,4,4", "--smoke-bonus", "--fullscreen").start!.Window;
        Assert.Equal(new[] { new SmokeSpecial(Orrivale.Game.BlockType.Star, 3, 4), new SmokeSpecial(Orrivale.Game.BlockType.LineH, 4, 4) }, staged.SmokeSpecials);
        Assert.True(staged.SmokeBonus);
        Assert.True(staged.FullScreen);

        var (_, _, plain) = Parse();
        Assert.Null(plain!.Locale);
        Assert.Equal((0, null, 540, 960, 60), (plain!.Level, plain.Seed, plain.Window.Width, plain.Window.Height, plain.Window.Frames));
    }

    [Theory]
    [InlineData(new[] { "--local-server", "http://127.0.0.1:6001" }, "", "http://127.0.0.1:6001", "")]
    [InlineData(new[] { "--local-server", "http://127.0.0.1:6001" }, "http://kept.example:5080", "http://kept.example:5080", "http://kept.example:5080")]
    [InlineData(new[] { "--server", "http://127.0.0.1:7000", "--local-server", "http://127.0.0.1:6001" }, "", "http://127.0.0.1:7000", "http://127.0.0.1:7000")]
    [InlineData(new[] { "--offline", "--local-server", "http://127.0.0.1:6001" }, "http://kept.example:5080", null, "http://kept.example:5080")]
    [InlineData(new string[0], "", null, "")]
    public void The_game_server_is_the_one_given_else_the_kept_one_else_the_local_one_and_none_offline(string[] args, string kept, string? used, string keptAfter)
    {
        var (code, err, start) = Parse(args);
        Assert.True(code == 0, err);
        var store = new MemoryKeyValueStore();
        if (kept.Length > 0) store.SetString(Orrivale.Game.Define.SERVER_URL, kept);
        Assert.Equal(used, Program.ServerAddress(start!, store));
        Assert.Equal(keptAfter, store.GetString(Orrivale.Game.Define.SERVER_URL, ""));
    }

    [Theory]
    [InlineData(new[] { "--which-server" }, "", "local")]
    [InlineData(new[] { "--which-server" }, "http://kept.example:5080", "kept")]
    [InlineData(new[] { "--which-server", "--server", "http://127.0.0.1:7000" }, "", "given")]
    [InlineData(new[] { "--which-server", "--offline" }, "http://kept.example:5080", "none")]
    [InlineData(new[] { "--which-server", "--level", "3" }, "", "none")]
    public void The_play_script_can_ask_which_server_the_game_would_use(string[] args, string kept, string which)
    {
        var (code, err, start) = Parse(args);
        Assert.True(code == 0, err);
        Assert.True(start!.WhichServer);
        Assert.Equal(which, Program.WhichServer(start, () => kept));
    }
}
