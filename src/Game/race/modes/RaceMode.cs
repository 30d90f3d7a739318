using TamselPkg;

namespace TamselGameSet;

/// <summary>What the race controller and the result screen need of a finished race to judge it.</summary>
public readonly record struct RaceFinish(
    int Level, int Car, int Position, int WinPosition, bool AgainstClock, bool TimeUp, float PlayerTime);

/// <summary>How a mode judged a finished race: what the result screen says and which of its controls it offers.</summary>
public readonly record struct RaceOutcome(
    string Title, string Position, bool OfferNext, bool NewBest, string BestLine);

/// <summary>
/// One kind of race. A mode decides how the race scene is set up (level and circuit, daylight,
/// laps, the field, the car), what it adds to the driving display, and how the result screen judges,
/// pays and remembers the race. The race controller asks the current mode at each of those points
/// and knows no mode by name, so another kind of race is one more subclass.
/// </summary>
public abstract class RaceMode
{
    /// <summary>The mode's name on the preparing panel and the records screen ("QUICK RACE").</summary>
    public abstract string Title { get; }

    /// <summary>The race level whose circuit, start and finish lines the race uses, given the one the run has chosen.</summary>
    public virtual int Level(int chosen) => chosen;

    /// <summary>How the scenery is dressed: 0 the city by day, 1 the city by night, 2 the desert.</summary>
    public virtual int Environment(int level) => level % 3;

    /// <summary>The car this race is driven in, or null for the garage's choice.</summary>
    public virtual int? Car => null;

    /// <summary>The rivals' difficulty, or null for the one on the settings screen.</summary>
    public virtual Difficulty? RivalDifficulty => null;

    /// <summary>Rewrites the level's laps, field and clock before anything in the scene reads them.</summary>
    public virtual void Shape(GameplayLevel level) { }

    /// <summary>The heading of the driving display's race panel.</summary>
    public virtual string HudTitle(int level) => "LEVEL : " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The line on the preparing panel.</summary>
    public virtual string Objective(string levelObjective) => levelObjective;

    /// <summary>Adds the mode's own pieces to the race scene while it is built (readouts, a ghost car).</summary>
    public virtual void BuildScene(RaceSceneParts parts) { }

    /// <summary>The result screen's captions of its next control (shown when the outcome offers it) and its race-again control.</summary>
    public virtual string NextCaption => "NEXT";
    public virtual string ReplayCaption => "REPLAY";

    /// <summary>Whether the race pays campaign cash (finish bonus and result figures).</summary>
    public virtual bool PaysCash => true;

    /// <summary>Whether a win opens and moves on to the next campaign level.</summary>
    public virtual bool OpensLevels => true;

    /// <summary>Judges the race and remembers what it should (a best time); called once, as the result screen opens.</summary>
    public abstract RaceOutcome Conclude(in RaceFinish finish);

    /// <summary>"1st", "2nd", "3rd", then the number followed by "th".</summary>
    public static string Placing(int p) => p switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "th",
    };
}

/// <summary>The mode of the race the run is about to drive, or driving.</summary>
public static class RaceModes
{
    /// <summary>The mode the run has chosen; the campaign unless a quick race or time trial was set up.</summary>
    public static RaceMode Current => MyGlobalValues.raceMode ?? CampaignRace.Shared;

    /// <summary>From here on the race scene runs <paramref name="mode"/> (null: the campaign).</summary>
    public static void Choose(RaceMode? mode) => MyGlobalValues.raceMode = mode;
}
