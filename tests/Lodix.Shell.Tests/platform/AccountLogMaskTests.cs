/*
 * Checks that login texts and secrets are masked before logging, with the other login fields left
 * readable.
 */
namespace Lodix.Shell.Tests.Platform;

public class AccountLogMaskTests
{
    /// <summary>
    /// Separators match in either case and come out in capitals; a text without one is masked
    /// whole, since it may be the token itself.
    /// </summary>
    [Theory]
    [InlineData("zhang@PKPK@tok123@PKPK@a.png@PKPK@Zhang@PKPK@guest", "zhang@PKPK@******@PKPK@a.png@PKPK@Zhang@PKPK@guest")]
    [InlineData("zhang@pkpk@tok123@PKPK@a.png@PKPK@Zhang@PKPK@guest@PKPK@TRUE", "zhang@PKPK@******@PKPK@a.png@PKPK@Zhang@PKPK@guest@PKPK@TRUE")]
    [InlineData("zhang@PKPK@tok123", "zhang@PKPK@******")]
    [InlineData("bare-token-without-fields", "******")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_login_text_keeps_its_fields_but_the_token(string? text, string expected) =>
        Assert.Equal(expected, AccountLogMask.LoginText(text));

    [Theory]
    [InlineData("p")]
    [InlineData("a much longer password")]
    [InlineData(123456)]
    public void A_secret_shows_the_same_whatever_it_is(object value) => Assert.Equal("******", AccountLogMask.Secret(value));
}
