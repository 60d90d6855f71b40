/*
 * Checks what the game's set-up hands to the engine: its identity and its mail account. Both tests
 * build an engine, one through the game fixture and one through GameSetup.CreateEngine on a
 * temporary data folder, then read the registered services back and compare them with fixed
 * values.
 */
using Featherdrop.Configuration;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Services;

namespace Featherdrop.Game.Tests.App;

public sealed class GameSetupTests
{
    [Fact]
    public void The_engine_knows_the_game_by_its_own_names_and_the_executables_version_whoever_runs_it()
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog());
        var app = game.Service<AppInfo>();
        Assert.Equal("com.corvalen.featherdrop", app.Identifier);
        Assert.Equal("Featherdrop", app.ProductName);
        Assert.Equal("1.0.0", app.Version); // the game's, not the test runner's
        Assert.Equal("Featherdrop", GameSetup.Identity.WindowTitle);
        Assert.Equal("featherdrop-", GameSetup.Identity.ScreenshotPrefix);
        Assert.Contains("--headless", GameSetup.Identity.NoDisplayAdvice);
    }

    [Fact]
    public void The_mail_account_of_the_configuration_reaches_the_engine_with_its_password_kept_out_of_its_text()
    {
        var data = Directory.CreateTempSubdirectory("featherdrop-setup-");
        try
        {
            // Each mail field gets a different value, so two fields swapped on the way would fail
            // the comparison below.
            var config = new GameConfiguration
            {
                Mail = new MailSettings { Host = "smtp.example.test", Port = 2525, User = "login", From = "a@example.test", To = "b@example.test", Password = "s3cret" },
            };
            // Declared inside the try, the engine is disposed before the finally block deletes the
            // folder it was given.
            using var engine = GameSetup.CreateEngine(new Log(), data.FullName, offline: true, seed: 1, configuration: config);

            var mail = engine.Services.Get<MailSettings>();
            Assert.Equal(("smtp.example.test", 2525, "login", "a@example.test", "b@example.test", "s3cret"),
                (mail.Host, mail.Port, mail.User, mail.From, mail.To, mail.Password));
            // The property must still yield the password, as just asserted; only the text form,
            // which could end up in a log line, has to leave it out.
            Assert.DoesNotContain("s3cret", mail.ToString());
            // The mail client is registered even though this engine was created offline.
            Assert.True(engine.Services.Contains<MailClient>());
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
