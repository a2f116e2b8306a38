using Vexa.Platform.Logging;

namespace Vexa.Platform.Storage;

public static class CredentialVaultSelector
{
    /// <summary>
    /// Takes the first candidate that answers (returns a vault without throwing), else the fallback,
    /// and logs which one once. What a store holds is never logged.
    /// </summary>
    public static ICredentialVault Choose(IEnumerable<Func<ICredentialVault?>> candidates, ICredentialVault fallback, AppLog log)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentNullException.ThrowIfNull(fallback);
        ArgumentNullException.ThrowIfNull(log);

        var chosen = fallback;
        foreach (var candidate in candidates)
        {
            ICredentialVault? vault;
            try
            {
                vault = candidate();
            }
            catch (Exception)
            {
                // A secret service that is absent or refuses us is an ordinary situation: try the next.
                continue;
            }

            if (vault is not null)
            {
                chosen = vault;
                break;
            }
        }

        log.Info($"Credentials: using {chosen.Name}");
        return chosen;
    }
}
