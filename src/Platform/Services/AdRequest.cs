/*
 * Gathers ad targeting in a mutable Builder and freezes it into a request. The Builder's methods
 * store into its fields and return the same instance for chaining; Build passes that builder to
 * the request's private constructor, which copies the values out. One builder can therefore be
 * changed and built again without altering requests already made.
 */
namespace GulpCity.Platform.Services;

/// <summary>Targeting sent with an ad load. Immutable; build one with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    /// <summary>The test-device name that stands for every emulator.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    AdRequest(Builder b)
    {
        // Copies the collections because the builder keeps its own: a request built with one
        // keyword still has one after a second AddKeyword.
        TestDevices = b.TestDevices.ToArray();
        Keywords = b.Keywords.ToArray();
        Gender = b.GenderValue;
        Birthday = b.BirthdayValue;
        TagForChildDirectedTreatment = b.ChildDirected;
        Extras = new Dictionary<string, string>(b.ExtrasValue, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public Gender? Gender { get; }
    public DateTime? Birthday { get; }
    /// <summary>Null when the app did not say.</summary>
    public bool? TagForChildDirectedTreatment { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = new();
        internal readonly List<string> Keywords = new();
        internal readonly Dictionary<string, string> ExtrasValue = new(StringComparer.Ordinal);
        internal Gender? GenderValue;
        internal DateTime? BirthdayValue;
        /// <summary>
        /// Stays null until its setter runs, so an explicit false differs from no answer.
        /// </summary>
        internal bool? ChildDirected;

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentNullException.ThrowIfNull(deviceId);
            TestDevices.Add(deviceId);
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            ArgumentNullException.ThrowIfNull(keyword);
            Keywords.Add(keyword);
            return this;
        }

        public Builder SetGender(Gender gender)
        {
            GenderValue = gender;
            return this;
        }

        public Builder SetBirthday(DateTime birthday)
        {
            BirthdayValue = birthday;
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool childDirected)
        {
            ChildDirected = childDirected;
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            // The indexer overwrites, so a repeated key keeps its last value, while keys differing
            // only in case stay separate.
            ExtrasValue[key] = value;
            return this;
        }

        public AdRequest Build() => new(this);
    }
}
