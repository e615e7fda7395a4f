/*
 * Checks how failed logins and probes for taken names lead to a temporary refusal, counted per
 * name and per address. Two tests go through the HTTP routes of a test host, and the last drives
 * the throttle object directly. Both ways use a clock that moves only when the test advances it,
 * so waiting times can be checked exactly.
 */
using System.Net;
using Orrivale.Server.Social;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

public sealed class LoginThrottleTests
{
    [Fact]
    public async Task Wrong_passwords_hold_the_name_back_even_with_the_right_one_until_the_window_has_passed()
    {
        await using var h = await TestServerHost.Start();
        await h.Register("ann", "correct horse");
        await h.Register("bob", "correct horse");
        // Ten failures are enough to close the name under the host's settings, yet the tenth is
        // itself still answered as a wrong password; the refusal starts with the next attempt.
        for (int i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await h.SocialPost(Routes.SocialLogin, null, ("name", "ann"), ("password", "guess " + i))).Item1);

        h.Clock.Advance(TimeSpan.FromMinutes(1));
        // Sent by hand because the response headers are needed. The capitals show that changing
        // the letter case doesn't get round the count.
        using var req = new HttpRequestMessage(HttpMethod.Post, Routes.SocialLogin) { Content = TestServerHost.Form(("name", "ANN"), ("password", "correct horse")) };
        var r = await h.Client.SendAsync(req);
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        // The window is 15 minutes, or 900 seconds; one minute has passed since the failures,
        // leaving 840.
        Assert.Equal("840", r.Headers.GetValues("Retry-After").Single());
        var body = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("error");
        Assert.Equal((SocialRefusals.TooManyAttempts, 429), (body.GetProperty("message").GetString(), body.GetProperty("code").GetInt32()));

        // another account is not held back by ann's failures
        Assert.Equal(HttpStatusCode.OK, (await h.SocialPost(Routes.SocialLogin, null, ("name", "bob"), ("password", "correct horse"))).Item1);
        // With the earlier minute this makes 15, so the window has just run out and the right
        // password works again.
        h.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(HttpStatusCode.OK, (await h.SocialPost(Routes.SocialLogin, null, ("name", "ann"), ("password", "correct horse"))).Item1);
    }

    [Fact]
    public async Task Taken_name_probes_count_against_the_address_and_a_limit_of_zero_is_off()
    {
        // With three failures allowed per address, three conflicts fill it. After that even a free
        // name and a correct login are refused, because the address is held back whatever the
        // name.
        await using (var h = await TestServerHost.Start(tune: s => s.LoginFailuresPerAddress = 3))
        {
            await h.Register("ann", "correct horse");
            for (int i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.Conflict, (await h.SocialPost(Routes.SocialRegister, null, ("name", "ann"), ("password", "long enough"))).Item1);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await h.SocialPost(Routes.SocialRegister, null, ("name", "cyd"), ("password", "long enough"))).Item1);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await h.SocialPost(Routes.SocialLogin, null, ("name", "ann"), ("password", "correct horse"))).Item1);
        }
        // Zero means no limit, not "refuse at once": 30 wrong guesses are followed by a successful
        // login.
        await using (var h = await TestServerHost.Start(tune: s => (s.LoginFailuresPerName, s.LoginFailuresPerAddress) = (0, 0)))
        {
            await h.Register("ann", "correct horse");
            for (int i = 0; i < 30; i++) await h.SocialPost(Routes.SocialLogin, null, ("name", "ann"), ("password", "guess"));
            Assert.Equal(HttpStatusCode.OK, (await h.SocialPost(Routes.SocialLogin, null, ("name", "ann"), ("password", "correct horse"))).Item1);
        }
    }

    [Fact]
    public void Names_and_addresses_are_counted_apart_and_a_success_forgets_the_names_failures()
    {
        var clock = new TestClock();
        var t = new LoginThrottle(perName: 3, perAddress: 5, TimeSpan.FromMinutes(10), clock);
        // Fills the name at 3 of 3 while the address stands at 3 of 5.
        for (int i = 0; i < 3; i++) t.Failed("ann", "10.0.0.1");
        // The trailing space and the capital still hit the same count, so names are trimmed and
        // compared without case.
        Assert.NotNull(t.RetryAfter("Ann ", "10.0.0.9"));           // the name, from anywhere
        Assert.Null(t.RetryAfter("bob", "10.0.0.1"));               // the address is not full yet
        // This failure and the probe after it bring the address to 5 of 5, while this name has
        // only 1 of 3 and stays open from elsewhere.
        t.Failed("bob", "10.0.0.1");
        t.Failed(null, "10.0.0.1");                                 // a probe: the address only
        Assert.Equal(TimeSpan.FromMinutes(10), t.RetryAfter("cyd", "10.0.0.1"));
        Assert.Null(t.RetryAfter("cyd", "10.0.0.2"));
        Assert.Null(t.RetryAfter("bob", "10.0.0.2"));

        clock.Advance(TimeSpan.FromMinutes(4));
        // Ten minutes less the four that have passed.
        Assert.Equal(TimeSpan.FromMinutes(6), t.RetryAfter("ann", "10.0.0.2"));
        // Clears the name's count only. The address opens two lines below because its full ten
        // minutes are over, which also shows that the exact end of the window counts as passed.
        t.Succeeded("ann");
        Assert.Null(t.RetryAfter("ann", "10.0.0.2"));
        clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Null(t.RetryAfter("cyd", "10.0.0.1"));
    }
}
