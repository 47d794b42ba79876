using Zelvora.Engine.Prefs;

namespace Zelvora.Tests.Core.State;

/// <summary>A fresh in-memory preferences store per test; the store is process-wide, hence the collection.</summary>
public abstract class PrefsStoreFixture : IDisposable
{
    protected PrefsStoreFixture()
    {
        Store = new PreferencesStore(null);
        Preferences.Use(Store);
    }

    protected PreferencesStore Store { get; }

    public void Dispose()
    {
        Preferences.Use(null);
        GC.SuppressFinalize(this);
    }
}
