using System.Globalization;

namespace Vexa.App.Assistant;

public partial class ChatGPT
{
    /// <summary>Whole minutes and seconds recorded so far, as 01:15.</summary>
    public string Timer()
    {
        int minutes = (int)Math.Floor(microphoneTimer / 60);
        int seconds = (int)Math.Floor(microphoneTimer - 60 * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
