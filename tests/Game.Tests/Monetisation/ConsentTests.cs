/*
 * Starts the game through the loading scene with a scripted answer to the country lookup, then
 * checks whether the consent dialog appears, whether loading waits for it, and what consent is
 * stored and passed to the ad SDK. FirstStart puts the scripted client and the consent settings in
 * place during the fixture's setUp, so they are ready when the loading scene asks. Tests then step
 * frames, find the dialog in the world and press it by mouse, keyboard or direct click. The stored
 * preference, the ad SDK's flag and the active scene together show the outcome.
 */
using Consent;
using Engine;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Scenes;

namespace Game.Tests.Monetisation;

/// <summary>A first start through the loading scene, with the country lookup answered by a script.</summary>
public sealed class ConsentTests
{
    private const string GeoUrl = "https://geo.test/json";
    /// <summary>
    /// Valid JSON with an unlisted country behind 20,000 characters of padding. If it were read to
    /// the end the dialog would stay hidden, so a shown dialog proves the answer was refused for
    /// its length.
    /// </summary>
    private static readonly string Huge = "{\"pad\":\"" + new string('x', 20_000) + "\",\"country_code\":\"US\"}";

    /// <summary>
    /// Only DE and FR need the dialog. With setConsentEvenIfNotShown on, a country outside the list
    /// gets consent stored without a question, which the unlisted cases rely on. A storedConsent of
    /// 0 means not yet given.
    /// </summary>
    private static GameSceneFixture FirstStart(ScriptedWebClient web, bool ignoreCountry = false, int storedConsent = 0)
        => new(throughLoading: true, consent: storedConsent, setUp: () =>
        {
            Web.Client = web;
            var settings = UserConsentManager.Instance.Settings;
            settings.geoIpUrl = GeoUrl;
            settings.countryCodesForShowing = ["DE", "FR"];
            settings.ignoreCountry = ignoreCountry;
            settings.setConsentEvenIfNotShown = true;
            settings.termsLink = "https://terms.test/";
            settings.privacyLink = "https://privacy.test/";
        });

    /// <summary>
    /// Only a readable, well-formed code outside the list hides the dialog; each failure shows it.
    /// Many failing answers carry US on purpose, so code that took the country from a bad reply
    /// would hide the dialog and fail the case. "de" is well formed but does not match "DE", so it
    /// counts as unlisted.
    /// </summary>
    public static TheoryData<string, ScriptedWebClient.Reply, bool> Answers => new()
    {
        // name, the service's answer, whether the dialog is shown
        { "listed country", ScriptedWebClient.Ok("""{"country_code":"DE","city":"Berlin"}"""), true },
        { "unlisted country", ScriptedWebClient.Ok("""{"country_code":"US"}"""), false },
        { "codes compare exactly", ScriptedWebClient.Ok("""{"country_code":"de"}"""), false },
        { "offline", ScriptedWebClient.Offline(), true },
        { "too slow", ScriptedWebClient.NoAnswer(), true },
        { "server error with a body", ScriptedWebClient.Status(500, """{"country_code":"US"}"""), true },
        { "not JSON", ScriptedWebClient.Ok("<html>US</html>"), true },
        { "empty body", ScriptedWebClient.Ok(""), true },
        { "JSON but not an object", ScriptedWebClient.Ok("""["US"]"""), true },
        { "no country code", ScriptedWebClient.Ok("""{"country":"US"}"""), true },
        { "code is not text", ScriptedWebClient.Ok("""{"country_code":840}"""), true },
        { "code is not a country code", ScriptedWebClient.Ok("""{"country_code":"US; open https://x.test"}"""), true },
        { "answer far too long", ScriptedWebClient.Ok(Huge), true },
        { "truncated JSON", ScriptedWebClient.Ok("""{"country_code":"US"""), true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_dialog_shows_where_the_country_needs_it_or_cannot_be_found_and_the_game_waits_for_it(string name, ScriptedWebClient.Reply reply, bool dialog)
    {
        var web = new ScriptedWebClient().Answer(GeoUrl, reply);
        using var f = FirstStart(web);
        f.Host.Step(60);

        // Assert.Single also fails on a second request, so a failed lookup must not be retried
        // within these 60 frames.
        Assert.Equal((GeoUrl, UserConsentManager.LookupTimeoutSeconds), Assert.Single(web.Sent));
        var shown = f.Host.World.FindFirst<GDPRWindowController>();
        // The case name is passed as the failure message, to tell which answer went wrong.
        Assert.True(dialog == (shown is not null), name);
        if (dialog)
        {
            // While the dialog is open the game stays in the loading scene, and neither the
            // preference nor the ad SDK has consent.
            Assert.Equal(GameScenes.Loading, SceneManager.ActiveScene.BuildIndex);
            Assert.Equal(0, global::Progress.PrefsKeys.Consent.Read());
            Assert.False(SDK.AdSdk.HasUserConsent);
        }
        else
        {
            // Consent recorded without asking, handed to the ad SDK, and the game goes on.
            Assert.Equal(1, global::Progress.PrefsKeys.Consent.Read());
            Assert.True(SDK.AdSdk.HasUserConsent);
            Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex != GameScenes.Loading, maxFrames: 30));
        }
        // A failed lookup is an expected outcome, so even the offline and broken answers must log
        // no error.
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Clicking_continue_stores_consent_tells_the_ad_sdk_closes_the_dialog_and_lets_the_game_start()
    {
        var web = new ScriptedWebClient().Answer(GeoUrl, ScriptedWebClient.Ok("""{"country_code":"FR"}"""));
        using var f = FirstStart(web);
        f.Host.Step(30);
        var dialog = f.Host.World.FindFirst<GDPRWindowController>()!;
        Assert.Equal("Continue", dialog._acceptText!.Text);
        Assert.Equal("We've updated our Terms", dialog._headerText!.Text);
        // The label breaks its line before " use", so the text is compared in two pieces, with the
        // leading space kept.
        Assert.Equal(["Terms of", " use"], dialog._termsText!.Text.Split('\n'));

        // With the mouse, as a player would.
        f.Host.Input.PointerPosition = dialog._acceptButton!.Transform.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Host.Input.PointerDown = true;
        // The press needs a frame of its own before the release; setting both without a step
        // between would leave no press for the input to see.
        f.Host.Step();
        f.Host.Input.PointerDown = false;
        f.Host.Step(2);

        Assert.Equal(1, global::Progress.PrefsKeys.Consent.Read());
        Assert.True(UserConsentManager.Instance.HasUserConsent);
        Assert.True(SDK.AdSdk.HasUserConsent);
        Assert.Null(f.Host.World.FindFirst<GDPRWindowController>());
        // Closing the dialog must also release the loading scene, within 30 frames.
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex != GameScenes.Loading, maxFrames: 30));
    }

    [Fact]
    public void The_keyboard_alone_reaches_continue_and_presses_it()
    {
        var web = new ScriptedWebClient().Answer(GeoUrl, ScriptedWebClient.Ok("""{"country_code":"FR"}"""));
        using var f = FirstStart(web);
        f.Host.Step(30);
        var dialog = f.Host.World.FindFirst<GDPRWindowController>()!;
        var keyboard = f.Host.World.FindFirst<UI.MenuKeyboard>()!;
        // Tabs at most three times and stops once the button has the focus. Each press and release
        // gets its own frame, so every Tab counts as a new key press.
        for (var i = 0; i < 3 && !ReferenceEquals(keyboard.Focused, dialog._acceptButton); i++)
        {
            f.Host.Input.Press(Key.Tab);
            f.Host.Step();
            f.Host.Input.Release(Key.Tab);
            f.Host.Step();
        }
        // Catches the case where the loop ran out before reaching the button; Enter would then
        // press something else.
        Assert.Same(dialog._acceptButton, keyboard.Focused);
        f.Host.Input.Press(Key.Enter);
        f.Host.Step(2);
        f.Host.Input.Release(Key.Enter);
        Assert.Equal(1, global::Progress.PrefsKeys.Consent.Read());
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex != GameScenes.Loading, maxFrames: 30));
    }

    [Fact]
    public void Consent_already_stored_skips_the_dialog_even_in_a_listed_country()
    {
        // DE would bring up the dialog on a first start, so its absence here comes from the stored
        // consent alone.
        var web = new ScriptedWebClient().Answer(GeoUrl, ScriptedWebClient.Ok("""{"country_code":"DE"}"""));
        using var f = FirstStart(web, storedConsent: 1);
        f.Host.Step(30);

        Assert.Null(f.Host.World.FindFirst<GDPRWindowController>());
        // The stored consent must be handed to the ad SDK on this path too, though no dialog or
        // lookup result sets it.
        Assert.True(SDK.AdSdk.HasUserConsent);
        Assert.NotEqual(GameScenes.Loading, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Asking_everywhere_makes_no_lookup_and_shows_the_dialog_even_where_it_is_not_needed()
    {
        // This answer would hide the dialog if it were asked for. The empty Sent list and the open
        // dialog show that ignoreCountry passes over the lookup.
        var web = new ScriptedWebClient().Answer(GeoUrl, ScriptedWebClient.Ok("""{"country_code":"US"}"""));
        using var f = FirstStart(web, ignoreCountry: true);
        f.Host.Step(30);

        Assert.Empty(web.Sent);
        Assert.NotNull(f.Host.World.FindFirst<GDPRWindowController>());
        Assert.Equal(GameScenes.Loading, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_reading_only_dialog_closes_on_continue_without_recording_consent_and_its_links_open_only_web_addresses()
    {
        var opened = new List<string>();
        var launcher = Browser.Launcher;
        // Records the launch arguments and reports success, so no real browser opens. The launcher
        // is static and is put back in the finally block.
        Browser.Launcher = info => { opened.Add(string.Join(" ", info.ArgumentList)); return true; };
        try
        {
            // No answer is scripted for the lookup here, and the first dialog still opens, as it
            // does when the country cannot be found.
            using var f = FirstStart(new ScriptedWebClient(), storedConsent: 0, ignoreCountry: false);
            f.Host.Step(30);
            // The first start's own dialog answered first, so only the reading copy is left.
            f.Host.World.FindFirst<GDPRWindowController>()!._acceptButton!.Click();
            f.Host.Step();
            // The first dialog has just stored 1. Writing 0 back makes the last assertion mean
            // something: a reading copy that recorded consent would turn it to 1 again.
            global::Progress.PrefsKeys.Consent.Write(0);
            var manager = UserConsentManager.Instance;
            // Changed before the reading copy opens, so its terms button points at a local file
            // while the privacy link stays a web address.
            manager.Settings.termsLink = "file:///etc/passwd";

            manager.ShowGdprWithoutConsent();
            var dialog = f.Host.World.FindFirst<GDPRWindowController>()!;
            dialog._termsButton!.Click();
            dialog._privacyButton!.Click();
            dialog._acceptButton!.Click();
            f.Host.Step();

            // Both links were clicked but one launch is recorded. The address is the last
            // argument, so the text after the final space is compared.
            Assert.Equal(["https://privacy.test/"], opened.Select(a => a.Split(' ')[^1]));
            Assert.Null(f.Host.World.FindFirst<GDPRWindowController>());
            Assert.Equal(0, global::Progress.PrefsKeys.Consent.Read());
        }
        finally
        {
            Browser.Launcher = launcher;
        }
    }
}
