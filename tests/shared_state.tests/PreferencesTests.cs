/*
 * Covers a bool asset that keeps its value in the preference store under its own name. Setting
 * m_SaveToPreferences before the asset starts makes it read the stored integer at creation and
 * write 1 or 0 after a change. The tests seed or inspect the store around one asset, and the last
 * one repeats the cycle through the file to imitate a second run.
 */
using Engine;
using Orvane.SO.Variables;

namespace SharedState.Tests;

public class PreferencesTests : SharedStateTest
{
    /// <summary>
    /// The flag, initial value and counter are set in the setup callback, so they are in place when
    /// the stored value is loaded and a notice at that point would be counted.
    /// </summary>
    private static SO_Bool PersistentBool(string name, bool initial, Counter? counter = null) =>
        SharedAssets.Create<SO_Bool>(name, a =>
        {
            a.m_SaveToPreferences = true;
            a.InitialValue = initial;
            if (counter != null) a.OnValueChanged += counter.Hit;
        });

    [Theory]
    [InlineData(7, true)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void Stored_integer_decides_the_start_value_silently(int stored, bool expected)
    {
        Preferences.SetInt("sound", stored);
        var counter = new Counter();
        // The initial value is the opposite of the expected one, so only the stored integer can
        // produce the result. Any non-zero number, such as 7 or -1, reads as true.
        var b = PersistentBool("sound", initial: !expected, counter);
        Assert.Equal(expected, b.Value);
        Assert.Equal(0, counter.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_stored_key_the_start_value_is_the_initial_value(bool initial)
    {
        Preferences.SetInt("other", 1);
        var b = PersistentBool("sound", initial);
        Assert.Equal(initial, b.Value);
        // Starting from the initial value must not write it to the store.
        Assert.False(Preferences.HasKey("sound"));
    }

    [Fact]
    public void Changes_store_one_and_zero_after_subscribers_ran()
    {
        var b = PersistentBool("sound", false);
        bool? storedWhenNotified = null;
        // The subscriber finds no key yet, which shows that storing follows the notices.
        b.OnValueChanged += () => storedWhenNotified = Preferences.HasKey("sound");

        b.Value = true;
        // The fallback of -99 separates a missing key from a stored 0.
        Assert.Equal(1, Preferences.GetInt("sound", -99));
        Assert.False(storedWhenNotified);

        b.Value = false;
        Assert.Equal(0, Preferences.GetInt("sound", -99));
    }

    [Fact]
    public void Equal_assignment_stores_nothing()
    {
        var b = PersistentBool("sound", false);
        b.Value = false;
        Assert.False(Preferences.HasKey("sound"));
    }

    [Fact]
    public void Bool_without_the_setting_never_touches_the_store()
    {
        Preferences.SetInt("sound", 1);
        var b = SharedAssets.Create<SO_Bool>("sound");
        Assert.False(b.Value);
        b.Value = true;
        b.Value = false;
        // Neither the load nor the two changes used the store: the seeded 1 was ignored and never
        // became 0.
        Assert.Equal(1, Preferences.GetInt("sound"));
    }

    [Fact]
    public void Value_survives_into_the_next_run_through_the_file()
    {
        var b = PersistentBool("sound", false);
        b.Switch();
        // Saving has to come before the store is re-pointed, or the value held in memory would be
        // lost. Unloading the assets makes the second creation start anew.
        Preferences.Save();
        SharedAssets.UnloadAll();

        // Re-pointing the store at the same file drops what it holds in memory.
        Preferences.FilePath = Preferences.FilePath;
        var next = PersistentBool("sound", false);
        Assert.True(next.Value);
    }
}
