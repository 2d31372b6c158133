/*
 * Stores the arguments of each call in call order and shows nothing, so a test can check them
 * afterwards.
 */
using Halvern.Platform;

namespace Halvern.Tests.Privacy.Support;

/// <summary>A privacy popup library that records what it was asked to show.</summary>
public sealed class RecordingPopupPlugin : IPrivacyPopupPlugin
{
    public List<bool> Configured { get; } = [];

    public List<string[]> Shown { get; } = [];

    public void ConfigureTosAndPrivacyPolicyPopup(bool pause) => Configured.Add(pause);

    /// <summary>
    /// The array keeps the parameter order: title is at 0, tosUrl at 5, cancelMessage at 7.
    /// </summary>
    public void ShowTosAndPrivacyPolicyPopup(string title, string description, string tosButton, string ppButton,
        string acknowledgeButton, string tosUrl, string ppUrl, string cancelMessage) =>
        Shown.Add([title, description, tosButton, ppButton, acknowledgeButton, tosUrl, ppUrl, cancelMessage]);
}
