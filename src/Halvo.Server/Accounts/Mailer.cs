using System.Net;
using System.Net.Mail;
using System.Security.Cryptography;
using System.Text;
using Halvo.Server.Hosting;

namespace Halvo.Server.Accounts;

/// <summary>
/// Sends a mail through SMTP when a host is configured; otherwise writes it as an .eml file to the outbox
/// folder under the data folder, where a developer (or a test) can open it.
/// </summary>
static class Mailer
{
    public static string OutboxOf(ServerSettings s) => Path.Combine(s.Data, "outbox");

    /// <summary>Sends to exactly one address; one that is not a single valid address is refused.</summary>
    public static async Task SendAsync(ServerContext sc, string to, string subject, string body)
    {
        if (!Emails.IsValid(to))
            throw new ArgumentException("not a single e-mail address", nameof(to));
        var smtp = sc.Settings.Smtp;
        if (smtp.Host.Length > 0)
        {
            using var client = new SmtpClient(smtp.Host, smtp.Port) { EnableSsl = smtp.Ssl };
            if (smtp.User.Length > 0)
                client.Credentials = new NetworkCredential(smtp.User, smtp.Password);
            using var message = new MailMessage { From = new MailAddress(smtp.From), Subject = subject, Body = body, BodyEncoding = Encoding.UTF8, SubjectEncoding = Encoding.UTF8 };
            message.To.Add(new MailAddress(to)); // one recipient, never a list read from the text
            await client.SendMailAsync(message);
            return;
        }
        var folder = OutboxOf(sc.Settings);
        Files.CreatePrivateFolder(folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant()}.eml";
        var text = new StringBuilder()
            .Append("From: ").Append(Header(smtp.From)).Append("\r\n")
            .Append("To: ").Append(Header(to)).Append("\r\n")
            .Append("Subject: ").Append(Header(subject)).Append("\r\n")
            .Append("Date: ").Append(DateTimeOffset.UtcNow.ToString("r")).Append("\r\n")
            .Append("MIME-Version: 1.0\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(body)
            .ToString();
        await Files.WriteAtomicallyAsync(Path.Combine(folder, name), Encoding.UTF8.GetBytes(text));
    }

    // A header value never carries a line break (no header injection through an address).
    static string Header(string v) => v.ReplaceLineEndings(" ");
}
