using System.Collections;
using Vexa.Platform.Web;

namespace Vexa.App.Assistant;

/// <summary>Deleting the account from the main scene; the menu asks the user first.</summary>
public partial class ChatGPT
{
    /// <summary>Every entry of the remembered sign-in; sign-out and deletion remove them all.</summary>
    public static readonly IReadOnlyList<string> SignInKeys = ["rememberme", "email", "password", "accesstoken"];

    /// <summary>True from the deletion request until its reply.</summary>
    public bool DeleteInFlight { get; private set; }

    /// <summary>Told when the service did not delete the account; the user is still signed in.</summary>
    public event Action? AccountDeletionFailed;

    /// <summary>Deletes at once; a second call while one is under way does nothing.</summary>
    public void DeleteMyAccount()
    {
        if (DeleteInFlight) return;
        StartRoutine(UserInfo_Delete());
    }

    public IEnumerator UserInfo_Delete()
    {
        DeleteInFlight = true;
        try
        {
            using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedDelete, "users/me", null, m_Access_Token);
            yield return request.Send();
            if (!request.Succeeded)
            {
                Host.Log.Info(request.Error ?? "");
                AccountDeletionFailed?.Invoke();
                yield break;
            }
            foreach (var key in SignInKeys) Host.Credentials.DeleteKey(key);
            // The account is gone: its address is not offered on the sign-in card again.
            Host.Preferences.DeleteKey(Account.Login.LastEmailKey);
            Host.Scenes.LoadSceneAsync(0);
            Host.Log.Info(request.Text);
        }
        finally
        {
            DeleteInFlight = false;
        }
    }
}
