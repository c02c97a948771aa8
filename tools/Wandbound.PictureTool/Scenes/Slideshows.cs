/*
 * Ties each slideshow key to its ordered pictures, their captions in three languages and the
 * methods that paint them. Keys names the shows, and All builds one flat list in which every entry
 * carries its key, its number within that show, the captions and a drawing method from the scene
 * classes. The two are linked only by equal strings, so a new show has to be entered in both.
 */
namespace Wandbound.PictureTool.Scenes;

/// Every slideshow's pictures in showing order.
internal static class Slideshows
{
    /// <summary>
    /// The order matches the order of the groups in All. There is no key for a first chapter:
    /// chapter2 follows directly after intro. The compiler does not compare these strings with the
    /// ones in the list, so a misspelt key in either place goes unnoticed when building.
    /// </summary>
    public static readonly string[] Keys = ["startup_splash", "intro", "chapter2", "chapter3", "chapter4", "gameend", "endcredits"];

    /// <summary>
    /// Builds a new list on each call. The scene methods are passed by name and not called, so
    /// making the list paints nothing. Captions come in the order Finnish, Swedish, English; all
    /// three are plain text, so swapping two still compiles. Numbers start again at 1 for each key
    /// and rise without gaps, as in intro 1 to 5, and must be adjusted by hand when a picture is
    /// inserted.
    /// </summary>
    public static List<Picture> All() =>
    [
        new("startup_splash", 1, new("Wandbound-tiimi esittää", "Wandbound-teamet presenterar", "The Wandbound team presents"), Splash.Team),
        new("startup_splash", 2, new("Wandbound", "Wandbound", "Wandbound"), Splash.Title),

        new("intro", 1, new("Kärryt kolisevat kohti taikakoulua.", "Kärran skramlar mot trollkarlsskolan.", "The cart rattles towards the school of magic."), Intro.Arrival),
        new("intro", 2, new("Kuka sinä olet? Valitse hahmo ja asu.", "Vem är du? Välj figur och utseende.", "Who are you? Pick a character and a look."), Intro.Choice),
        new("intro", 3, new("Ursula toivottaa uuden oppilaan tervetulleeksi.", "Ursula hälsar den nya eleven välkommen.", "Ursula welcomes the new pupil."), Intro.Welcome),
        new("intro", 4, new("Bernhart avaa asuntolan oven.", "Bernhart låser upp sovsalens dörr.", "Bernhart unlocks the dormitory door."), Intro.Dormitory),
        new("intro", 5, new("Oma sauva! Nyt opitaan taikomaan.", "En egen trollstav! Nu lär vi oss trolla.", "A wand of your own! Time to learn magic."), Intro.FirstSpell),

        new("chapter2", 1, new("Tirlittan tarvitsee kolme hohtosientä.", "Tirlittan behöver tre lyssvampar.", "Tirlittan needs three glow mushrooms."), Chapter2.Tirlittan),
        new("chapter2", 2, new("Sumumetsän sammakko opettaa hyppäämään.", "Grodan i dimskogen lär dig hoppa.", "The frog of the misty forest teaches jumping."), Chapter2.Pond),
        new("chapter2", 3, new("Puhuva puu tietää, missä sienet kasvavat.", "Det talande trädet vet var svamparna växer.", "The talking tree knows where the mushrooms grow."), Chapter2.TalkingTree),

        new("chapter3", 1, new("Ursulan kristalli on kadonnut!", "Ursulas kristall är borta!", "Ursula's crystal is gone!"), Chapter3.Missing),
        new("chapter3", 2, new("Kristalliluolan portti aukeaa loitsulla.", "Kristallgrottans galler öppnas med en trollformel.", "The crystal cave's portcullis opens with a spell."), Chapter3.Cave),
        new("chapter3", 3, new("Teleporttikivi vie taikasaarelle.", "Teleportstenen för dig till trollön.", "The teleport stone leads to the magic isle."), Chapter3.Isle),

        new("chapter4", 1, new("Riimulehto on rikki.", "Runlunden är sönder.", "The rune grove is broken."), Chapter4.Broken),
        new("chapter4", 2, new("Riimujen vartija pyytää apua.", "Runornas väktare ber om hjälp.", "The rune keeper asks for help."), Chapter4.Keeper),
        new("chapter4", 3, new("Ystävät auttavat keräämään riimut.", "Vännerna hjälper till att samla runorna.", "Friends help to gather the runes."), Chapter4.Gathering),

        new("gameend", 1, new("Lehto paranee.", "Lunden läks.", "The grove heals."), GameEnd.Healed),
        new("gameend", 2, new("Juhlat koulun pihalla!", "Fest på skolgården!", "A party in the courtyard!"), GameEnd.Party),
        new("gameend", 3, new("Ilta laskeutuu taikakoululle.", "Kvällen faller över trollkarlsskolan.", "Evening falls over the school of magic."), GameEnd.Sunset),
        new("gameend", 4, new("Loppu.", "Slut.", "The end."), GameEnd.TheEnd),

        new("endcredits", 1, new("Tekijät", "Medverkande", "Credits"), Credits.Makers),
        new("endcredits", 2, new("Käytetyt ohjelmistot", "Använda programbibliotek", "Software used"), Credits.Packages),
        new("endcredits", 3, new("Fontti", "Typsnitt", "Font"), Credits.Font),
        new("endcredits", 4, new("Kiitos pelaamisesta!", "Tack för att du spelade!", "Thanks for playing!"), Credits.Thanks),
    ];
}
