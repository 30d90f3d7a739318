using Platform.Services;

namespace Game.Vehicles;

/// <summary>
/// What one rival brings to one race: its pace against the level's, how much speed it carries
/// through a bend, how hard it accelerates, the line it likes, how often it slips up and how
/// readily it defends. Drawn afresh for every race, so the field spreads out as a real one does.
/// </summary>
public readonly record struct RivalSkill(float Pace, float Cornering, float Acceleration, float Line, float MistakeEvery, float Defence)
{
    /// <summary>A rival exactly on the level's pace, with no habits of its own.</summary>
    public static readonly RivalSkill Neutral = new(1f, 1f, 10f, 0f, 0f, 0f);

    /// <summary>Share of the level's pace the slowest rival of a full spread gives away.</summary>
    public const float PaceRange = 0.13f;
    /// <summary>How far past the level's pace the quickest rival may go.</summary>
    public const float PaceAbove = 0.012f;

    /// <summary>
    /// Rival <paramref name="rank"/> of <paramref name="count"/> (0 the quickest) at spread
    /// <paramref name="spread"/> (0: everyone neutral, 1: the full range). The ranks share the pace
    /// range out evenly with some jitter inside each share, so no two rivals are drawn the same.
    /// </summary>
    public static RivalSkill Draw(int rank, int count, float spread)
    {
        if (spread <= 0f || count <= 0) return Neutral;
        float share = (rank + GameRandom.Between(0.3f, 0.7f)) / count;
        float pace = 1f + PaceAbove * spread - PaceRange * spread * share;
        float cornering = 1f + spread * GameRandom.Between(-0.05f, 0.04f);
        // As quick off the line as the cars the player drives: 0–100 km/h in five or six seconds.
        float accel = 10f + spread * (GameRandom.Between(4.6f, 6f) - 10f);
        float line = spread * GameRandom.Between(-1.6f, 1.6f);
        float mistakes = GameRandom.Between(35f, 90f) / spread;
        float defence = spread * GameRandom.Between(0.2f, 0.6f);
        return new RivalSkill(pace, cornering, accel, line, mistakes, defence);
    }
}
