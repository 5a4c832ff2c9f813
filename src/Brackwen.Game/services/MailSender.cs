namespace Brackwen.Game;

/// <summary>The report panel: opens the mail program with a prepared report to the makers.</summary>
public sealed class MailSender : Behaviour
{
    public GameObject? Report;

    public void activeReport() => Report?.SetActive(true);

    public void disactiveReport() => Report?.SetActive(false);

    /// <summary>1 reports a bug, 2 an inappropriate act, anything else another act.</summary>
    public void sendmail(int i) => Links.Open(ReportLink(BuildSettings.Current.ReportMail, i));

    public static string Subject(int i) => i switch
    {
        1 => "Bug",
        2 => "Inappropriate Act",
        _ => "Other act",
    };

    public static string ReportLink(string address, int i)
    {
        var subject = MyEscapeURL(Subject(i));
        return "mailto:" + address + "?subject=" + subject + "&body=" + MyEscapeURL("Brackwen \r\nAm here To Report an ") + subject;
    }

    /// <summary>Percent-encodes as for a URL query, with spaces as "%20" rather than "+".</summary>
    public static string MyEscapeURL(string text) => System.Web.HttpUtility.UrlEncode(text ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
