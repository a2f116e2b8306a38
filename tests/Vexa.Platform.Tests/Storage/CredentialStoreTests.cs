/*
 * Checks that CredentialStore keeps sign-in values in a vault and, on its first use, moves old
 * ones there from the plain Preferences. OldBuildPreferences supplies a plain store with the four
 * keys to move and one that must stay. Creating the store is not enough to start the move; the
 * first operation does that, so the tests make a call before they look at either side.
 * CountingVault shows how often the vault was written and can be made to fail.
 */
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;

namespace Vexa.Platform.Tests.Storage;

public class CredentialStoreTests
{
    /// <summary>Counts writes, so a second move would show.</summary>
    private sealed class CountingVault : ICredentialVault
    {
        private readonly MemoryCredentialVault _inner = new();
        public int Sets;
        /// <summary>
        /// While set, Get and Set throw but Delete still works. The check comes before the counter,
        /// so Sets holds only writes that were let through.
        /// </summary>
        public bool Broken;

        public string Name => "counting";

        public string? Get(string key) => Broken ? throw new IOException("bus gone") : _inner.Get(key);

        public void Set(string key, string value)
        {
            if (Broken)
            {
                throw new IOException("bus gone");
            }

            Sets++;
            _inner.Set(key, value);
        }

        public void Delete(string key) => _inner.Delete(key);
    }

    private static Preferences OldBuildPreferences()
    {
        var plain = new Preferences(null);
        // Stored as an integer here but as text in the vault, so the move has to convert it for
        // GetInt to return 1 later.
        plain.SetInt("rememberme", 1);
        plain.SetString("email", "ada@example.com");
        plain.SetString("password", "s3cret!");
        plain.SetString("accesstoken", "tok");
        plain.SetString("Language", "tr-Tr");
        return plain;
    }

    [Fact]
    public void First_touch_moves_the_four_keys_out_of_the_plain_store()
    {
        var plain = OldBuildPreferences();
        var vault = new MemoryCredentialVault();
        var store = new CredentialStore(vault, plain);

        Assert.True(store.HasKey("email"));

        Assert.Equal(1, store.GetInt("rememberme"));
        Assert.Equal("ada@example.com", store.GetString("email"));
        Assert.Equal("s3cret!", store.GetString("password"));
        Assert.Equal("tok", store.GetString("accesstoken"));
        foreach (var key in CredentialStore.MovedKeys)
        {
            Assert.False(plain.HasKey(key), key);
        }

        // A key outside the moved set must be left in the plain store.
        Assert.Equal("tr-Tr", plain.GetString("Language"));
    }

    [Theory]
    [InlineData("HasKey")]
    [InlineData("GetInt")]
    [InlineData("SetString")]
    [InlineData("DeleteKey")]
    public void Any_operation_counts_as_the_first_touch(string operation)
    {
        var plain = OldBuildPreferences();
        var store = new CredentialStore(new MemoryCredentialVault(), plain);

        // The key "other" is not one of the moved keys, so it is the operation itself and not the
        // key asked for that sets off the move.
        switch (operation)
        {
            case "HasKey": store.HasKey("other"); break;
            case "GetInt": store.GetInt("other"); break;
            case "SetString": store.SetString("other", "x"); break;
            case "DeleteKey": store.DeleteKey("other"); break;
        }

        Assert.False(plain.HasKey("password"));
    }

    [Fact]
    public void The_move_happens_once_per_store()
    {
        var plain = OldBuildPreferences();
        var vault = new CountingVault();
        var store = new CredentialStore(vault, plain);
        store.HasKey("email");
        // Four writes, one for each moved key. The count must still be 4 after the later calls.
        var afterMove = vault.Sets;

        // Something writes an old key into the plain store again: it is not moved a second time.
        plain.SetString("email", "late@example.com");
        // The late value stays in the plain store and the vault keeps the earlier one, so a stale
        // write cannot replace a value that was already moved.
        store.HasKey("email");
        store.GetString("password");

        Assert.Equal(4, afterMove);
        Assert.Equal(4, vault.Sets);
        Assert.Equal("ada@example.com", store.GetString("email"));
        Assert.Equal("late@example.com", plain.GetString("email"));
    }

    [Fact]
    public void Only_keys_present_are_moved_and_the_move_logs_nothing()
    {
        var plain = new Preferences(null);
        plain.SetString("email", "ada@example.com");
        var vault = new MemoryCredentialVault();
        var sink = new MemoryLogSink();

        // Asks for a key that is absent, yet "email" is moved all the same. Missing keys leave no
        // empty entries in the vault, and a move that succeeds stays silent.
        new CredentialStore(vault, plain, new AppLog(sink)).HasKey("rememberme");

        Assert.Equal(new[] { "email" }, vault.Keys);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_failing_vault_keeps_the_old_entries_and_answers_defaults()
    {
        var plain = OldBuildPreferences();
        var sink = new MemoryLogSink();
        var store = new CredentialStore(new CountingVault { Broken = true }, plain, new AppLog(sink));

        // With the vault failing, reads fall back to false or the caller's default, and the write
        // returns without throwing.
        Assert.False(store.HasKey("email"));
        Assert.Equal(9, store.GetInt("rememberme", 9));
        store.SetString("email", "x@example.com");

        // The plain copy is still there because the vault never accepted the value; deleting it
        // first would have lost the password.
        Assert.Equal("s3cret!", plain.GetString("password"));
        // Three failing operations leave just one log line, and that line must not contain the
        // stored values.
        var line = Assert.Single(sink.Lines);
        Assert.DoesNotContain("s3cret!", line);
        Assert.DoesNotContain("ada@example.com", line);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("-42", -42)]
    [InlineData("yes", 7)]
    [InlineData("1.5", 7)]
    [InlineData("", 7)]
    public void Integers_are_kept_as_text(string stored, int expected)
    {
        // Written straight into the vault as text, so GetInt has to parse it. Text that is not a
        // whole number, the empty string included, gives the caller's default of 7.
        var vault = new MemoryCredentialVault();
        vault.Set("rememberme", stored);
        var store = new CredentialStore(vault, null);

        Assert.Equal(expected, store.GetInt("rememberme", 7));
    }

    [Fact]
    public void SetInt_then_DeleteKey_round_trip()
    {
        var vault = new MemoryCredentialVault();
        // Without a plain store there is nothing to move, and the store works on the vault alone.
        var store = new CredentialStore(vault, null);

        store.SetInt("rememberme", 1);
        Assert.Equal("1", vault.Get("rememberme"));
        store.DeleteKey("rememberme");
        Assert.False(store.HasKey("rememberme"));
        // A deleted key reads as an empty string, not null.
        Assert.Equal("", store.GetString("rememberme"));
    }
}
