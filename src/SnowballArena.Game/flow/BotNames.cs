/*
 * Supplies the names that GameRuleController gives to its bots. For each match it takes a new
 * table, shuffles it with the scene's random source and hands entry i to bot i. The order written
 * here is therefore part of the result: moving, adding or removing an entry changes which names a
 * given seed produces. The table's length also caps the number of bots that SetEnemies creates.
 */
namespace SnowballArena.Game;

/// <summary>The bot name table, in its fixed order (repeats included).</summary>
public static class BotNames
{
    /// <summary>
    /// The array is built anew on each call, so a caller may shuffle it in place and the next call
    /// still starts from the written order. A shared static array would carry one match's shuffle
    /// into the next. Names are not unique: "BBQ" stands here four times and "Pizza" three times,
    /// so two bots of one match can bear the same name, and a name cannot serve as a key.
    /// </summary>
    public static string[] Create() => new[]
    {
        "Patches", "Vamos", "pai", "FireKeep", "ÀÏõà", "Nicole",
        "Wendy", "Jooooo", "Ë¸ëÿ", "Anonymous", "Howitzer", "oshimasta",
        "n0xz", "dargons", "flore2019", "Ðàäîñòü", "Monkey business", ":)",
        "-_-", "90021", "Mr.Dean", "dorado", "Baits5ua", "LikaBoss",
        "FLOMaster", "DocNuts", "Glenn", "Zip", "Snake", "Ëèêà",
        "Êîðæ", "FD", "fghjk", "Earl", "HAL", "Bishop",
        "Jr.", "BusterMaster", "Lightning", "Gizh", "<OMG>", "64-bit",
        "Ìèõà", "Hubble", "Ìèêè", "Dark Matter", "Agent 999", "Aßias",
        "8965", "Butterflies", "Heilly", "Corderoy", "Purple Lotus", "Black Mamba",
        "Dahlia", "Trollface", "Firefly", "Frostbite", "Solar", "Ai",
        "ÄÀËÀÄÍÎ", "Shadow", "íùãë", "Vivi", "Zvezdadelda", "IvyWhite",
        "JoDoJo", "Juno", "Èèèèèèèè", "Scarlet", "Sherry", "PepsiPop",
        "Pixelz", "Shortcake", "Jolly", "Chocolate Chip", "Hazy", "Juiz",
        "Aqua", "tails99", "KooKoo", "YoAll", "Mayson", "Iris",
        "Miles", "Penny", "Ruby", "Aurora", "Crystal", "Lapis",
        "Lele", "sdsdd", "BBQ", "Pizza", "BBQ", "Pizza",
        "BBQ", "Pizza", "BBQ", "Choco", "Mustard", "fhgdjlk",
        "Cheeser", "Choco", "Mustard", "Cheese", "Lion", "Pandei",
        "Mari", "VirtualDog", "4423", "Locopony", "stealthfrog", "Jim",
        "Retoast", "Juke", "Drimsama", "Tommy", "Doublejump", "Riddle",
        "FriendZoze", "Xylos", "A04", "<3", "iiiiiiii", ";P",
        "3D Waffle", "Hightower", "Papa Smurf", "57 Pixels", "Hog Butcher", "Pepper Legs",
        "101", "Houston", "Pinball Wizard", "Accidental Genius", "Hyper", "Pluto",
        "Alpha", "Jester", "Pogue", "Airport Hobo", "Jigsaw", "Prometheus",
        "Bearded Angler", "Joker's Grin", "Psycho Thinker", "Beetle King", "Judge", "Pusher",
        "Bitmap", "Junkyard Dog", "Riff Raff", "Blister", "Roadblock", "Bowie",
        "Keystone", "Rooster", "Bowler", "Kickstart", "Sandbox", "Breadmaker",
        "Kill Switch", "Scrapper", "Broomspun", "Kingfisher", "Screwtape", "Buckshot",
        "Kitchen", "Sexual Chocolate", "Bugger", "Knuckles", "Shadow Chaser", "Cabbie",
        "Lady Killer", "Sherwood Gladiator", "Candy Butcher", "Liquid Science", "Shooter", "Capital F",
        "Little Cobra", "Sidewalk Enforcer", "Captain Peroxide", "Little General", "Skull Crusher", "Celtic Charger",
        "Lord Nikon", "Sky Bully", "Cereal Killer", "Lord Pistachio", "Slow Trot", "Chicago Blackout",
        "Mad Irishman", "Snake Eyes", "Chocolate Thunder", "Mad Jack", "Snow Hound", "Chuckles",
        "Mad Rascal", "Sofa King", "Manimal", "Speedwell", "Cool Whip", "Marbles",
        "Spider Fuji", "Cosmo", "Married Man", "Springheel Jack", "Crash Override", "Marshmallow",
        "Squatch", "Crash Test", "Mental", "Stacker of Wheat", "Crazy Eights", "Mercury Reborn",
        "Sugar Man", "Criss Cross", "Midas", "Suicide Jockey", "Cross Thread", "Midnight Rambler",
        "Swampmasher", "Cujo", "Midnight Rider", "Swerve", "Dancing Madman", "Mindless Bobcat",
        "Tacklebox", "Dangle", "Mr. 44", "Take Away", "Dark Horse", "Mr. Fabulous",
        "Tan Stallion", "Day Hawk", "Mr. Gadget", "The China Wall", "Desert Haze", "Mr. Lucky",
        "The Dude", "Digger", "Mr. Peppermint", "The Flying Mouse", "Disco Thunder", "Mr. Spy",
        "The Happy Jock", "Disco Potato", "Mr. Thanksgiving", "The Howling Swede", "Dr. Cocktail", "Mr. Wholesome",
        "Thrasher", "Mud Pie Man",
    };

    /// <summary>
    /// Written by hand, not taken from the array: 42 rows of 6 and a last row of 2 make 254. Change
    /// it together with the table.
    /// </summary>
    public const int Count = 254;
}
