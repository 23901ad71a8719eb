using Quibrel.Online;

namespace Quibrel.Tests.Online;

public sealed class FieldRuleTests
{
    [Theory]
    [InlineData("first.last@mail.example.com", true)]    // dotted local part, three labels
    [InlineData("42@example.com", true)]                 // two digits before the at sign
    [InlineData("player@192.168.0.1", true)]             // an IPv4 literal
    [InlineData("player@example.info", true)]            // a four-letter top-level name
    [InlineData("a@example.com", true)]                  // a single letter
    [InlineData("zoë_k@example.com", true)]              // word characters of any script
    [InlineData("player@e.com", false)]                  // a one-letter label
    [InlineData("7@example.com", false)]                 // a single digit before the at sign
    [InlineData("first+tag@example.com", false)]         // a plus sign
    [InlineData("player@example.museum", false)]         // five letters after the last dot
    [InlineData("player@192.168.0.256", false)]          // a number above 255
    [InlineData("first..last@example.com", false)]       // two dots in a row
    [InlineData("player.example.com", false)]
    [InlineData("", false)]
    [InlineData(" player@example.com", false)]
    public void E_mail_addresses_follow_the_pattern(string email, bool valid)
    {
        Assert.Equal(valid, FieldRules.validateEmail(email));
        Assert.Equal(valid ? null : FieldRules.EmailInvalid, FieldRules.EmailProblem(email));
    }

    [Fact]
    public void A_missing_address_is_invalid() => Assert.False(FieldRules.validateEmail(null));

    [Fact]
    public void An_address_over_254_characters_is_refused_for_its_length()
    {
        var local = new string('a', 64);
        var longest = local + "@" + string.Join(".", Enumerable.Repeat(new string('b', 60), 3)) + ".com"; // 64 + 1 + 182 + 4 = 251
        Assert.Null(FieldRules.EmailProblem(longest));
        Assert.Equal(FieldRules.EmailTooLong, FieldRules.EmailProblem("aaaa" + longest));
    }

    [Theory]
    [InlineData("ab", "UserName must be 3 characters or up!")]
    [InlineData("abc", null)]
    [InlineData("Zelto Fan", null)]
    [InlineData(64, null)]
    [InlineData(65, "UserName must be 64 characters or fewer!")]
    public void User_names_take_3_to_64_characters(object name, string? problem) =>
        Assert.Equal(problem, FieldRules.UserNameProblem(name as string ?? new string('n', (int)name)));

    [Theory]
    [InlineData("12345", "Password must be 6 or more characters!")]
    [InlineData("123456", null)]
    [InlineData(128, null)]
    [InlineData(129, "Password must be 128 characters or fewer!")]
    public void Passwords_take_6_to_128_characters(object password, string? problem) =>
        Assert.Equal(problem, FieldRules.PasswordProblem(password as string ?? new string('p', (int)password)));
}
