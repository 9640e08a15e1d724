using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>One event line of a cat-time day card: a time label and a text label.</summary>
public class OneAction : Behaviour
{
    public Label? txtTime;
    public Label? txtInfo;
}
