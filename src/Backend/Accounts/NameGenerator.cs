/*
 * Joins an adjective, an animal and a number, each drawn independently at random, so two accounts
 * can get the same name.
 */
namespace VorpoBalloon.Server.Accounts;

/// <summary>Makes the display name a new anonymous account starts with, such as "Brave Otter 417".</summary>
internal static class NameGenerator
{
    private static readonly string[] Adjectives =
    [
        "Brave", "Swift", "Lucky", "Jolly", "Clever", "Bouncy", "Sunny", "Mighty",
        "Gentle", "Witty", "Breezy", "Cosmic", "Happy", "Nimble", "Plucky", "Zesty",
    ];

    private static readonly string[] Animals =
    [
        "Otter", "Falcon", "Panda", "Fox", "Koala", "Penguin", "Dolphin", "Owl",
        "Tiger", "Lemur", "Puffin", "Gecko", "Badger", "Llama", "Heron", "Walrus",
    ];

    public static string Next()
    {
        var random = Random.Shared;
        // The upper bound is exclusive, so the number runs from 100 to 999; the longest names,
        // such as "Bouncy Penguin 417", have 18 characters, within DisplayName.MaxLength.
        return $"{Adjectives[random.Next(Adjectives.Length)]} {Animals[random.Next(Animals.Length)]} {random.Next(100, 1000)}";
    }
}
