namespace Glintwork.App;

/// <summary>Stamps the first launch into the preference store, before the loader starts.</summary>
public sealed class InitPref : Behaviour
{
    public const string LastUpdateListDate = "LastUpdateListDate";
    public const string FirstLaunchDate = "FirstLaunchDate";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(LastUpdateListDate)))
        {
            // Both stamps carry the same UTC time; the daily release compares their calendar days with today's
            // local day, so a first launch whose UTC day differs from the local day already releases.
            string now = DateText.Format(Clock.UtcNow);
            PlayerPrefs.SetString(LastUpdateListDate, now);
            PlayerPrefs.SetString(FirstLaunchDate, now);
        }
        // The loader reads the stamps from memory; the disk gets them on a worker, so that building the
        // start-up scene does not wait for a flushed write (quitting waits for it).
        PlayerPrefs.SaveInBackground();
    }
}
