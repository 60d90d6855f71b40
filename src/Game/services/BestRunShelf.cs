/// <summary>
/// The best run the app keeps, as the first screen offers it ("watch best run"): the app says
/// whether there is one; the control asks for it, and the app shows it when it next can.
/// </summary>
public sealed class BestRunShelf
{
    /// <summary>There is a best run to watch.</summary>
    public bool Available { get; set; }

    /// <summary>The player asked to watch it; the app takes the request.</summary>
    public bool Requested { get; private set; }

    public void Request()
    {
        if (Available) Requested = true;
    }

    /// <summary>The app has taken the request.</summary>
    public bool TakeRequest()
    {
        var asked = Requested;
        Requested = false;
        return asked;
    }
}
