/*
 * Pins the text and number forms of ConsentType, on which stored keys and config files depend. The
 * preference keys are built from the enum's text, so renaming a member would orphan statuses
 * already stored, and config entries accept the same names or the plain number.
 */
using Halvern.Privacy;
using Halvern.Privacy.Configuration;
using Halvern.Privacy.Data;
using Halvern.Tests.Privacy.Support;

namespace Halvern.Tests.Privacy;

public sealed class ConsentTypeTests
{
    /// <summary>
    /// The number is the sum of the flags. 23 is 1 + 2 + 4 + 16, so only the 8 of
    /// AdvertisingIdentifier is missing, while 31 has the five bits set and prints as the single
    /// name "All".
    /// </summary>
    [Theory]
    [InlineData(0, "None")]
    [InlineData(1, "PrivacyPolicy")]
    [InlineData(3, "PrivacyPolicy, Analytics")]
    [InlineData(24, "AdvertisingIdentifier, Over16YearsOld")]
    [InlineData(23, "PrivacyPolicy, Analytics, Profiling, Over16YearsOld")]
    [InlineData(31, "All")]
    public void Text_form_names_bits_in_ascending_order(int value, string text) =>
        Assert.Equal(text, ((ConsentType)value).ToString());

    [Fact]
    public void Stored_keys_follow_the_text_form() =>
        Assert.Equal(
            ["consent_status_PrivacyPolicy", "consent_status_Analytics", "consent_status_Profiling",
                "consent_status_AdvertisingIdentifier", "consent_status_Over16YearsOld"],
            ConsentStatusDataUtility.SingleTypes.Select(ConsentStatusDataUtility.GetKey));

    /// <summary>
    /// The JSON value is inserted with its own quotes, so one template covers both a string and a
    /// bare number. The number 3 is 1 + 2, the same as naming both types.
    /// </summary>
    [Theory]
    [InlineData("\"PrivacyPolicy, Analytics\"", ConsentType.PrivacyPolicy | ConsentType.Analytics)]
    [InlineData("3", ConsentType.PrivacyPolicy | ConsentType.Analytics)]
    [InlineData("\"AdvertisingIdentifier\"", ConsentType.AdvertisingIdentifier)]
    public void Consent_node_reads_types_by_name_or_number(string json, ConsentType expected)
    {
        var config = PrivacyFixture.Load($$"""{ "consent": { "consentTypeViewConfigurations": [ { "consentType": {{json}}, "consentViewTypeName": "V" } ] } }""");
        var node = config.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey);
        Assert.Equal(expected, Assert.Single(node.consentTypeViewConfigurations!).consentType);
        // The JSON leaves this setting out, so true is its default.
        Assert.True(node.maskAdvertisingIdentifierValueWhenNotRequired);
    }
}
