/*
 * Tests the invite and login popups, the picture cache and the social login kept on disk, without
 * a network. Most tests build a Rig, which joins a scripted SDK, a scripted HTTP client, a
 * temporary folder and a hand-moved clock, then open a popup or picture on its layer. Work handed
 * to the scheduler runs only when a test advances it, and a download ends only when the test
 * replies. Files written under the Rig's folder carry over from one popup to the next, which is
 * how the caching tests see a second opening.
 */
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using Orrivale.Tests.Shared;

namespace Orrivale.Game.Tests.Account;

public sealed class SocialPopupTests : IDisposable
{
    /// <summary>
    /// Folders made through this belong to one test: xUnit builds a new instance of the class for
    /// each test and disposes it afterwards.
    /// </summary>
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Time stands still until a test sets Now, so the age of the friend cache is exact.
    /// </summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Builds the friend list as the graph call would answer it, with ids and names numbered from 1
    /// to n. Friends(2) gives "friend 1" and "friend 2". The picture addresses are never connected
    /// to, because the Rig's cache downloads through ScriptedHttp.
    /// </summary>
    private static string Friends(int n) =>
        "{\"data\":[" + string.Join(",", Enumerable.Range(1, n).Select(i =>
            $"{{\"id\":\"{i}\",\"name\":\"friend {i}\",\"picture\":{{\"data\":{{\"url\":\"http://127.0.0.1:1/social/picture/{i}.png\",\"is_silhouette\":true}}}}}}")) + "]}";

    private sealed class Rig
    {
        public readonly Scheduler Scheduler = new();
        public readonly PopupHost Host;
        public readonly UiNode Layer = new("UiPopup");
        public readonly ScriptedSocialSdk Sdk = new() { IsInitialized = true };
        public readonly GameData Data = new();
        public readonly string Folder;
        public readonly PictureCache Pictures;
        public readonly Clock Clock = new();

        public Rig(TempFolders temp)
        {
            Folder = temp.Make("orrivale-invite-");
            Host = new PopupHost(Scheduler);
            Pictures = new PictureCache(new ScriptedHttp(), Folder, new MemoryLog());
            // The expiry comes from the real clock and not from Clock, so moving Clock by a day or
            // so does not touch the token.
            Sdk.Token = new AccessToken("1", "sat_1", DateTimeOffset.UtcNow.AddDays(30));
        }

        /// <summary>
        /// Each call makes a new popup over the same folder, SDK and clock, so whatever a second
        /// popup already knows must come from the cache file or those shared objects.
        /// </summary>
        public PopupInvite Open() => VxPopup.Create(new PopupInvite(Host, Sdk, Data, Folder, Pictures, Clock), Layer);
    }

    [Fact]
    public void The_friend_list_is_asked_for_once_a_day_and_read_from_the_cache_in_between()
    {
        var r = new Rig(_temp);
        r.Sdk.Graph["/me/invitable_friends"] = SocialResult.Success(Friends(3));
        var first = r.Open();
        Assert.Equal(3, first.cells.Count);
        Assert.Equal(PopupInvite.Query, Assert.Single(r.Sdk.GraphQueries));
        // The cached friend list must be readable and writable by its owner alone. Unix file modes
        // are not supported on Windows, so this check needs a Unix system.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(r.Folder, PopupInvite.CacheFile)));
        first.Close();

        // The clock goes from 08:00 to 07:00 on the next date. The list still comes from the
        // cache, so the age counts and not a change of date.
        r.Clock.Now = r.Clock.Now.AddHours(23);
        var second = r.Open();
        Assert.Single(r.Sdk.GraphQueries);
        Assert.Equal(new[] { "friend 1", "friend 2", "friend 3" }, second.cells.Select(c => c.txtName.Value));
        Assert.False(second.tgSelectAll.IsOn);
        second.Close();

        // Now 25 hours have passed since the first request, which is over a day, so the second
        // query goes out.
        r.Clock.Now = r.Clock.Now.AddHours(2);
        r.Open();
        Assert.Equal(2, r.Sdk.GraphQueries.Count);
    }

    /// <summary>
    /// Sixty friends are more than one request may hold. Ticking all of them must send the ids 1 to
    /// 50 in list order, drop the last ten and close the popup.
    /// </summary>
    [Fact]
    public void Sending_invites_the_first_fifty_ticked_and_the_send_button_follows_the_ticks()
    {
        var r = new Rig(_temp);
        r.Sdk.Graph["/me/invitable_friends"] = SocialResult.Success(Friends(60));
        var popup = r.Open();
        Assert.False(popup.btnSend.Interactable);
        // One tick is enough to enable the button and removing it disables it again, so the state
        // follows the number of ticks and not the last click.
        popup.cells[4].toggle.IsOn = true;
        Assert.True(popup.btnSend.Interactable);
        popup.cells[4].toggle.IsOn = false;
        Assert.False(popup.btnSend.Interactable);

        popup.tgSelectAll.IsOn = true;
        Assert.True(popup.btnSend.Interactable);
        popup.OnClickSend();
        var sent = Assert.Single(r.Sdk.AppRequests);
        Assert.Equal(Enumerable.Range(1, 50).Select(i => i.ToString()), sent.to);
        Assert.Equal(50, sent.max);
        Assert.Equal(PopupInvite.InviteMessage, sent.message);
        Assert.True(popup.IsClosing);
    }

    /// <summary>
    /// The popup builds all 40 rows, but a picture is requested only for rows inside the visible
    /// area. The range of 1 to 10 leaves room for layout changes while still failing if the whole
    /// list loads.
    /// </summary>
    [Fact]
    public void Only_the_rows_in_view_load_their_pictures()
    {
        var r = new Rig(_temp);
        r.Sdk.Graph["/me/invitable_friends"] = SocialResult.Success(Friends(40));
        var popup = r.Open();
        var http = (ScriptedHttp)r.Pictures.Http;
        Assert.InRange(http.Requests.Count, 1, 10);
        // Nothing has been answered yet, so each request sent must still be counted as loading.
        Assert.Equal(http.Requests.Count, r.Pictures.loadingCount);
        Assert.All(http.Requests, q => Assert.EndsWith(".png", q.Url));
        Assert.Equal(40, popup.cells.Count);
    }

    /// <summary>
    /// The name is the last part of the address, without its query when the path already ends in a
    /// file name. Backslash-escaped slashes, as in raw JSON, are accepted. In the fourth case each
    /// percent sign becomes an underscore and the leading dots go, so "..%2F..%2Fsettings.db" ends
    /// as one plain name. When nothing usable is left the result is null.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/p/12345_n.jpg?size=50", "12345_n.jpg")]
    [InlineData("http://cdn.example/image?d=1&hash=abc", "abc")]
    [InlineData("http:\\/\\/cdn.example\\/p\\/77.png", "77.png")]
    [InlineData("http://cdn.example/a/..%2F..%2Fsettings.db", "_2F.._2Fsettings.db")]
    [InlineData("http://cdn.example/p/..", null)]
    [InlineData("http://cdn.example/", null)]
    public void Picture_files_are_named_from_the_address_and_never_leave_the_cache(string url, string? name)
    {
        Assert.Equal(name, PictureCache.LocalName(url));
        var cache = new PictureCache(new ScriptedHttp(), "/tmp/orrivale-data", new MemoryLog());
        var path = cache.LocalPath(url);
        // An address without a usable name gets no path at all. The others land in a folder for
        // their server, where the port is written out even when the address leaves it to the
        // default: "http_cdn.example_80".
        if (name == null) Assert.Null(path);
        else Assert.Equal(Path.Combine("/tmp/orrivale-data", PictureCache.FolderName, "http_cdn.example_80", name), path);
    }

    /// <summary>
    /// The folder is scheme, host and port joined by underscores, in lower case, with the default
    /// port filled in. Characters such as brackets and colons become underscores, so "[::1]" turns
    /// into "___1_" and the whole name into "http____1__8080". Addresses that are not http or https
    /// with a host share the folder "_".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/social/picture/5.png", "http_127.0.0.1_5000")]
    [InlineData("https://Games.Example/social/picture/5.png", "https_games.example_443")]
    [InlineData("http://[::1]:8080/p/5.png", "http____1__8080")]
    [InlineData("http:\\/\\/cdn.example\\/p\\/77.png", "http_cdn.example_80")]
    [InlineData("/social/picture/5.png", "_")]
    [InlineData("file:///etc/passwd", "_")]
    public void Each_server_has_its_own_picture_folder(string url, string folder)
    {
        Assert.Equal(folder, PictureCache.OriginName(url));
    }

    /// <summary>
    /// Both addresses end in the same "5.png". If the cache went by file name alone, the second
    /// server would be shown the first one's picture.
    /// </summary>
    [Fact]
    public void The_same_picture_name_on_two_servers_is_two_files_and_a_server_switch_shows_the_new_servers_picture()
    {
        var r = new Rig(_temp);
        var http = (ScriptedHttp)r.Pictures.Http;
        // Shows one address in a new picture and returns the text of the file it ends up
        // displaying. The reply is sent only if the newest request is for this address and the
        // picture is still loading; a picture found in the cache therefore never receives the
        // bytes passed in.
        string Show(string url, string bytes)
        {
            var pic = new VxPicture(r.Layer.AddChild(new Image("Pic")), r.Pictures, r.Scheduler);
            pic.SetPicture(ImageType.UIImage, url);
            r.Scheduler.Advance(0.02);
            if (http.Requests.Count > 0 && http.Requests[^1].Url == url && pic.isLoading) http.Requests[^1].Reply(bytes);
            // The sprite is a prefix followed by the file path; cutting the prefix off leaves a
            // path that can be read.
            return File.ReadAllText(pic.Sprite![VxPicture.FilePrefix.Length..]);
        }
        Assert.Equal("FROM A", Show("http://127.0.0.1:5000/social/picture/5.png", "FROM A"));
        Assert.Equal("FROM B", Show("http://127.0.0.1:6000/social/picture/5.png", "FROM B"));
        Assert.Equal(2, http.Requests.Count);
        // "not asked" would come back here if the first server's picture were downloaded again.
        // Its kept file is used instead, and the request count stays at 2.
        Assert.Equal("FROM A", Show("http://127.0.0.1:5000/social/picture/5.png", "not asked"));
        Assert.Equal(2, http.Requests.Count);
    }

    /// <summary>
    /// Follows one picture through a download and then a second picture object through the cache.
    /// The second one must show the same file without a new request.
    /// </summary>
    [Fact]
    public void A_picture_is_downloaded_once_kept_in_the_cache_and_read_from_it_next_time()
    {
        var r = new Rig(_temp);
        var http = (ScriptedHttp)r.Pictures.Http;
        var node = r.Layer.AddChild(new Image("Pic"));
        var pic = new VxPicture(node, r.Pictures, r.Scheduler);
        var done = 0;
        pic.SetPicture(ImageType.UIImage, "http://127.0.0.1:1/social/picture/9.png", () => done++);
        // Between the request and the reply the spinner is on and the cache counts one load; the
        // reply must undo both and call the done action exactly once.
        Assert.True(pic.indicator.Active);
        Assert.Equal(1, r.Pictures.loadingCount);
        http.Requests[0].Reply("PNGBYTES");
        Assert.Equal(1, done);
        Assert.Equal(0, r.Pictures.loadingCount);
        Assert.False(pic.indicator.Active);
        var file = Path.Combine(r.Folder, PictureCache.FolderName, "http_127.0.0.1_1", "9.png");
        Assert.Equal("PNGBYTES", File.ReadAllText(file));
        Assert.Equal(VxPicture.FilePrefix + file, node.Sprite);

        var again = new VxPicture(r.Layer.AddChild(new Image("Pic2")), r.Pictures, r.Scheduler);
        again.SetPicture(ImageType.UIImage, "http://127.0.0.1:1/social/picture/9.png");
        // Gives work queued on the scheduler a chance to run before the sprite is checked, since
        // no reply will arrive to finish this picture.
        r.Scheduler.Advance(0.02);
        Assert.Single(http.Requests);
        Assert.Equal(VxPicture.FilePrefix + file, again.Sprite);
    }

    /// <summary>
    /// The login file is written readable by group and others, as another program might leave it.
    /// Init must still accept it, and narrow its mode to the owner.
    /// </summary>
    [Fact]
    public void A_kept_social_login_others_could_read_is_made_private_and_a_log_out_removes_it()
    {
        var folder = _temp.Make("orrivale-token-");
        var file = Path.Combine(folder, ServerSocialSdk.TokenFileName);
        // The expiry is in Unix seconds and lies nine days ahead, so the login is still valid when
        // Init reads it.
        File.WriteAllText(file, "{\"user_id\":\"4\",\"access_token\":\"sat_four\",\"expires_at\":" + DateTimeOffset.UtcNow.AddDays(9).ToUnixTimeSeconds() + "}");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new MemoryLog();
        var sdk = new ServerSocialSdk(new ScriptedHttp(), () => "http://127.0.0.1:1", folder, null, new Scheduler(), log);
        sdk.Init(() => { });
        Assert.Equal("4", sdk.CurrentAccessToken?.UserId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // ToString tends to end up in logs, so the token must not appear in it.
        Assert.DoesNotContain("sat_four", sdk.ToString());
        sdk.LogOut();
        Assert.False(File.Exists(file));
        Assert.False(sdk.IsLoggedIn);
    }

    /// <summary>
    /// With no data folder, the connection makes one of its own for the run and deletes it on
    /// Dispose. A folder passed in belongs to the caller and must survive.
    /// </summary>
    [Fact]
    public void Without_a_data_folder_the_login_and_device_id_are_kept_in_a_private_folder_that_goes_with_the_run()
    {
        string folder;
        using (var server = new ServerConnection("http://127.0.0.1:1", null, new MemoryLog()))
        {
            folder = server.LoginFolder;
            // The folder must not be the temp directory itself: it is deleted at the end, and that
            // would take everybody's temporary files with it.
            Assert.NotEqual(Path.GetFullPath(Path.GetTempPath()).TrimEnd('/'), Path.GetFullPath(folder).TrimEnd('/'));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            // App is read for its effect: once it has been built, the device id file must exist in
            // the login folder.
            _ = server.App;
            Assert.True(File.Exists(Path.Combine(folder, DeviceInfo.IdFileName)));
        }
        Assert.False(Directory.Exists(folder));

        // a data folder is the player's: it stays
        var kept = _temp.Make("orrivale-kept-");
        using (var server = new ServerConnection(null, kept, new MemoryLog())) Assert.Equal(kept, server.LoginFolder);
        Assert.True(Directory.Exists(kept));
    }

    /// <summary>
    /// The address function returns null, which means there is no server. The login must fail with
    /// NoServer before the prompt is used, so nobody types a password that cannot be sent.
    /// </summary>
    [Fact]
    public void Without_a_game_server_a_login_fails_at_once_without_asking_for_a_password()
    {
        var scheduler = new Scheduler();
        var asked = 0;
        var sdk = new ServerSocialSdk(new ScriptedHttp(), () => null, _temp.Make("orrivale-offline-"),
            new CountingPrompt(() => asked++), scheduler, new MemoryLog());
        SocialResult? result = null;
        sdk.LogInWithReadPermissions(FBManager.ReadPermissions, r => result = r);
        // Runs what the login may have posted to the scheduler, so the result has arrived before
        // it is checked.
        scheduler.Advance(0.1);
        Assert.Equal(0, asked);
        Assert.Equal(ServerSocialSdk.NoServer, result?.Error);
    }

    /// <summary>
    /// A refusal for too many attempts ends the login, unlike a wrong password, after which the
    /// player is asked again.
    /// </summary>
    [Fact]
    public void A_login_the_server_holds_back_ends_with_its_reason_in_the_players_language_and_asks_no_more()
    {
        var http = new ScriptedHttp();
        var asked = 0;
        var sdk = new ServerSocialSdk(http, () => "http://127.0.0.1:1", _temp.Make("orrivale-held-"),
            new TypingPrompt(() => asked++), new Scheduler(), new MemoryLog());
        SocialResult? result = null;
        sdk.LogInWithReadPermissions(FBManager.ReadPermissions, r => result = r);
        http.Next(Orrivale.Wire.Routes.SocialLogin).Reply("{\"error\":{\"message\":\"" + Orrivale.Wire.SocialRefusals.TooManyAttempts + "\",\"code\":429}}", 429);
        // TypingPrompt answers each question at once, so asking again would show up as a second
        // count and a new open request.
        Assert.Equal(1, asked);
        Assert.Empty(http.Open);
        Assert.Equal(Orrivale.Wire.SocialRefusals.TooManyAttempts, result?.Error);
        var th = new Localization(Orrivale.Game.Tests.Shell.ShellFixture.Content.Value, "Thai", new MemoryLog());
        Assert.Equal("พยายามเข้าสู่ระบบหลายครั้งเกินไป: โปรดลองใหม่ภายหลัง", SocialReasons.Say(th, result!.Error!));
    }

    /// <summary>
    /// Answers inside the call with fixed credentials; the last argument is false, so it is a login
    /// and not a registration.
    /// </summary>
    private sealed class TypingPrompt(Action asked) : ILoginPrompt
    {
        public void Ask(string? error, Action<LoginAnswer?> answer)
        {
            asked();
            answer(new LoginAnswer("ann", "correct horse", false));
        }
    }

    /// <summary>
    /// Counts the question and answers null, which is how a player's cancel is reported.
    /// </summary>
    private sealed class CountingPrompt(Action asked) : ILoginPrompt
    {
        public void Ask(string? error, Action<LoginAnswer?> answer)
        {
            asked();
            answer(null);
        }
    }

    /// <summary>
    /// The popup must give exactly one answer for each time it is opened: the typed values from a
    /// button, or null when it is closed without them.
    /// </summary>
    [Fact]
    public void The_login_popup_answers_what_was_typed_or_a_cancel_once()
    {
        var r = new Rig(_temp);
        var answers = new List<LoginAnswer?>();
        var popup = VxPopup.Create(new PopupLogin(r.Host, null, a => answers.Add(a)), r.Layer);
        Assert.Equal(InputContentType.Password, popup.inputPassword.ContentType);
        popup.btnLogin.OnClick.Invoke();
        Assert.Empty(answers);   // nothing typed: it says so and waits
        popup.inputName.Text = "ann";
        popup.inputPassword.Text = "secret words";
        // The field shows one asterisk for each of the 12 characters, the space included, while
        // Text keeps the real password.
        Assert.Equal("************", popup.inputPassword.TextComponent.Value);
        popup.btnRegister.OnClick.Invoke();
        // The register button sends the same values as the login button but with the last flag
        // true. The list holds one entry, so closing afterwards did not add a null.
        Assert.Equal(new LoginAnswer?[] { new LoginAnswer("ann", "secret words", true) }, answers);
        Assert.True(popup.isClosed);

        var cancelled = new List<LoginAnswer?>();
        var other = VxPopup.Create(new PopupLogin(r.Host, "wrong name or password", a => cancelled.Add(a)), r.Layer);
        Assert.Equal("wrong name or password", other.txtError.Value);
        other.Close();
        Assert.Equal(new LoginAnswer?[] { null }, cancelled);
    }
    /// <summary>
    /// Each row holds a language, then the expected login button, wrong-password message, invite
    /// title and connect button.
    /// </summary>
    [Theory]
    [InlineData("Japanese", "ログイン", "名前またはパスワードが違います", "フレンドを招待", "連携する")]
    [InlineData("Thai", "เข้าสู่ระบบ", "ชื่อหรือรหัสผ่านไม่ถูกต้อง", "ชวนเพื่อน", "เชื่อมต่อ")]
    [InlineData("German", "Anmelden", "falscher Name oder falsches Passwort", "Freunde einladen", "Verbinden")]
    [InlineData("English", "Log in", "wrong name or password", "Invite friends", "Connect")]
    public void The_social_popups_speak_the_players_language(string language, string login, string wrong, string invite, string connect)
    {
        using var shell = Orrivale.Game.Tests.Shell.ShellFixture.Make(out _, language: language, start: Define.SCENE_MAIN);
        shell.Run(0.5);
        // Collects the value of each text node under the popup's root, so a check does not depend
        // on where in the layout the text sits.
        static List<string> Texts(VxPopup p) => p.Root.DescendantsAndSelf().OfType<Text>().Select(t => t.Value).ToList();
        // The popups are constructed here without VxPopup.Create, so their texts must already be
        // translated when the constructor returns.
        var popup = new PopupLogin(shell.Popups, Orrivale.Wire.SocialRefusals.WrongPassword, _ => { });
        Assert.Contains(login, Texts(popup));
        Assert.Equal(wrong, popup.txtError.Value);
        var r = new Rig(_temp);
        Assert.Contains(invite, Texts(new PopupInvite(shell.Popups, r.Sdk, r.Data, r.Folder, r.Pictures, r.Clock)));
        Assert.Contains(connect, Texts(new PopupFacebook(shell.Popups, shell.FB, null, r.Layer)));
    }

    /// <summary>
    /// Reasons travel as English sentences and are translated only for display. A new reason
    /// without a translation would reach players in English; adding it to this list makes the test
    /// catch that.
    /// </summary>
    [Fact]
    public void Every_known_login_reason_is_translated_and_an_unknown_one_shown_as_it_came()
    {
        var content = Orrivale.Game.Tests.Shell.ShellFixture.Content.Value;
        var ja = new Localization(content, "Japanese", new MemoryLog());
        var en = new Localization(content, "English", new MemoryLog());
        string[] known =
        {
            ServerSocialSdk.NoServer, ServerSocialSdk.NoPrompt, ServerSocialSdk.Unreachable, OfflineSocialSdk.NotLoggedIn,
            FBManager.ServerUnreachable, FBManager.ServerRefused, Orrivale.Wire.SocialRefusals.WrongPassword,
            Orrivale.Wire.SocialRefusals.NameTaken, Orrivale.Wire.SocialRefusals.NameRule, Orrivale.Wire.SocialRefusals.PasswordRule,
            Orrivale.Wire.SocialRefusals.TooManyAttempts,
        };
        foreach (var reason in known)
        {
            // In Japanese the text must differ from the reason. In English it stays the same,
            // apart from "the game server cannot", which is shown as "the server cannot".
            Assert.NotEqual(reason, SocialReasons.Say(ja, reason));
            Assert.Equal(reason.Replace("the game server cannot", "the server cannot"), SocialReasons.Say(en, reason));
        }
        // The status number is part of the reason, so it has to be carried into the translated
        // sentence.
        Assert.Equal("サーバーの応答：502", SocialReasons.Say(ja, "the server answered 502"));
        Assert.Equal("the server said no", SocialReasons.Say(ja, "the server said no"));
        // Without a localization the reason comes back unchanged.
        Assert.Equal(Orrivale.Wire.SocialRefusals.NameTaken, SocialReasons.Say(null, Orrivale.Wire.SocialRefusals.NameTaken));
    }
}
