using System.Net;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

/// <summary>
/// Tells the studio of an in-app purchase by mail: a short plain-text report (app, version,
/// device language, platform, product) handed to the mail client, which sends it in the
/// background through the studio's mail server. Nothing waits for the result or reads it.
/// </summary>
public sealed class SendEmail : Component
{
    /// <summary>Names this send in the mail client's completion notice.</summary>
    public const string RequestToken = "Request Email";

    private const string Rule = "----------------------------------------------------------";

    private string mailFrom = "";
    private string mailFromPassword = "";
    private string mailTo = "";

    protected override void OnCreated()
    {
        if (!Engine.Services.TryGet<MailSettings>(out var settings)) return;
        mailFrom = settings.From;
        mailFromPassword = settings.Password;
        mailTo = settings.To;
    }

    /// <summary>Sends the report of a purchase of <paramref name="product"/>; returns as soon as the send has started.</summary>
    public void SendIAPNotification(string product)
    {
        if (!Engine.Services.TryGet<MailSettings>(out var server) || !server.IsConfigured)
        {
            Log.Info("The purchase mail is off: no mail server is configured (Mail:Host).");
            return;
        }
        var app = Service<AppInfo>();
        var body = string.Concat(
        [
            "Hi\nThere is an IAP Purchase on your application!\n\nUser Data:\n" + Rule + "\nApplication: ",
            app.ProductName,
            "\nBuild Version: ",
            app.Version,
            "\nDevice Language: ",
            app.Language,
            "\nPlatform: ",
            app.Platform,
            "\n" + Rule + "\n",
        ]);
        var subject = app.ProductName + " " + app.Platform + " IAP: " + product;
        if (!OutgoingMail.TryCreate(mailFrom, mailTo, subject, body, out var mail, out var error))
        {
            Log.Error($"The purchase mail can't be sent: {error}");
            return;
        }
        // The sender's address is the account's login unless the build names another.
        var user = server.User.Length > 0 ? server.User : mail!.FromAddress;
        Service<MailClient>().SendAsync(mail!, server.Host, server.Port, new NetworkCredential(user, mailFromPassword), RequestToken);
    }
}
