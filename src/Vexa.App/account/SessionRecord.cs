namespace Vexa.App.Account;

/// <summary>
/// The session record: process-wide values that the sign-in chain writes and the main scene reads.
/// They outlive every scene change and are never cleared by the app; the next sign-in overwrites them.
/// </summary>
public partial class Login
{
    public static string? static_access_token;
    public static string? static_email;
    public static string? static_password;
    public static string? static_membership;
    public static string? static_name;
    public static string? static_ID;
    public static string? static_domain;
    public static string? static_companyName;
    public static string? static_logo;
    public static string? static_icon;
    public static string? static_primaryColor;
    public static string? static_secondaryColor;
    public static string? static_thirdColor;
    public static string? static_backgroundImage;
    public static string? static_botID;
    public static string? static_botName;

    /// <summary>Back to the state of a fresh process; only tests need this.</summary>
    internal static void ResetSessionRecord()
    {
        static_access_token = static_email = static_password = static_membership = static_name = static_ID = null;
        static_domain = static_companyName = static_logo = static_icon = null;
        static_primaryColor = static_secondaryColor = static_thirdColor = static_backgroundImage = null;
        static_botID = static_botName = null;
    }
}
