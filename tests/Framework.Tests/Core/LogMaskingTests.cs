/*
 * Feeds JSON bodies, addresses and free text to the masking function and compares the whole
 * result, so any unwanted change to the surrounding text fails as well.
 */
using Halvern.Utility;

namespace Halvern.Tests;

public sealed class LogMaskingTests
{
    /// <summary>
    /// Keys match in either case and with a prefix such as "tracking_". An escaped quote does not
    /// end a JSON value, and a query value ends at "&amp;" or "#". Outside known keys only the
    /// dashed form is masked, so 32 plain hex digits stay.
    /// </summary>
    [Theory]
    [InlineData("""{"idfa":"36a94dd1-55c7-441c-a1c7-04b2f75ffc5f","idfv":null,"app_id":"com.tidrel.game"}""",
        """{"idfa":"<masked>","idfv":null,"app_id":"com.tidrel.game"}""")]
    [InlineData("""{"tracking_idfa" : "not-a-guid-but-secret", "event_type":"display"}""",
        """{"tracking_idfa" : "<masked>", "event_type":"display"}""")]
    [InlineData("""{"IDFA":"a\"b","customer_user_id":"player-7"}""", """{"IDFA":"<masked>","customer_user_id":"<masked>"}""")]
    [InlineData("""{"idfa":"00000000-0000-0000-0000-000000000000","idfv":""}""", """{"idfa":"00000000-0000-0000-0000-000000000000","idfv":""}""")]
    [InlineData("https://t.example/c?app=x&idfa=36A94DD1-55C7-441C-A1C7-04B2F75FFC5F&gaid=abc#f", "https://t.example/c?app=x&idfa=<masked>&gaid=<masked>#f")]
    [InlineData("user 36a94dd1-55c7-441c-a1c7-04b2f75ffc5f in text", "user <masked> in text")]
    [InlineData("hash 900150983cd24fb0d6963f7d28e17f72 stays", "hash 900150983cd24fb0d6963f7d28e17f72 stays")]
    [InlineData("", "")]
    public void Identifiers_in_bodies_and_addresses_are_masked_and_nothing_else(string text, string masked) =>
        Assert.Equal(masked, LogMasking.Mask(text));
}
