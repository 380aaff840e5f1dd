/*
 * Checks that a device without an account token gets one from the backend and stores it, and that
 * a failed sign-up stores nothing. Each test scripts the backend's reply, calls runIfNeeded, which
 * only queues a request, and lets the fixture deliver it before looking at the preferences and log
 * lines. Tests that expect no request look at the server's queue instead.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Backend;

public class AnonymousSignUpTests : IDisposable
{
    /// <summary>
    /// Distinctive enough that finding it in a log line can only mean the token was logged.
    /// </summary>
    const string Token = "s3cret.t0ken";
    readonly PipelineFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_device_without_a_token_signs_up_and_keeps_the_token_and_name()
    {
        fx.Backend.Reply = _ => new ScriptedReply(200, "{\"result\":\"success\",\"data\":{\"token\":\"" + Token + "\",\"user\":{\"name\":\"Blue Fox\"}}}");
        AnonymousSignUp.runIfNeeded();
        fx.Deliver();

        var request = Assert.Single(fx.Backend.Requests);
        Assert.Equal("/api/v1/anonymous", request.Path);
        // There is no account yet, so the request must go out without credentials.
        Assert.Null(request.Header("Authorization"));
        Assert.Equal(Token, Preferences.GetString("playerToken"));
        Assert.Equal("Blue Fox", Preferences.GetString("name"));
        Assert.DoesNotContain(fx.Lines, l => l.Contains(Token));
    }

    [Fact]
    public void A_device_with_a_token_sends_nothing()
    {
        Preferences.SetString("playerToken", Token);
        AnonymousSignUp.runIfNeeded();
        // Checked without delivering, as a request would already be waiting in this list.
        Assert.Empty(fx.Server.loadingItems);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_backend_nothing_is_sent(string? path)
    {
        GameService.path = path;
        AnonymousSignUp.runIfNeeded();
        Assert.Empty(fx.Server.loadingItems);
    }

    /// <summary>
    /// The rows cover an error status, whose message is passed on, a success without data, an empty
    /// token and an empty body. An empty token counts as none.
    /// </summary>
    [Theory]
    [InlineData(500, """{"message":"Too many sign-ups"}""", "Anonymous sign-up failed: Too many sign-ups")]
    [InlineData(200, """{"result":"success"}""", "Anonymous sign-up failed: The backend's reply holds no account token.")]
    [InlineData(200, """{"result":"error","data":{"token":""}}""", "Anonymous sign-up failed: The backend's reply holds no account token.")]
    [InlineData(200, "", "Anonymous sign-up failed: The backend sent an empty reply.")]
    public void A_sign_up_without_a_token_stores_nothing_and_says_why(int status, string body, string line)
    {
        fx.Backend.Reply = _ => new ScriptedReply(status, body);
        AnonymousSignUp.runIfNeeded();
        fx.Deliver();

        // The keys must be absent, not merely empty.
        Assert.False(Preferences.HasKey("playerToken"));
        Assert.False(Preferences.HasKey("name"));
        Assert.Contains(line, fx.Lines);
    }

    [Fact]
    public void A_token_without_a_name_is_kept()
    {
        // The name is optional: its absence must neither discard the token nor create an empty
        // name entry.
        fx.Backend.Reply = _ => new ScriptedReply(200, "{\"data\":{\"token\":\"" + Token + "\"}}");
        AnonymousSignUp.runIfNeeded();
        fx.Deliver();

        Assert.Equal(Token, Preferences.GetString("playerToken"));
        Assert.False(Preferences.HasKey("name"));
        Assert.DoesNotContain(fx.Lines, l => l.Contains(Token));
    }
}
