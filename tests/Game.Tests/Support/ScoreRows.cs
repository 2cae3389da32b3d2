using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Tests.Support;

/// <summary>The results' five rows as the match screen builds them: a row image with a name and a points label.</summary>
sealed class ScoreRows
{
    public readonly Image[] Rows = new Image[5];
    public readonly Label[] Names = new Label[5];
    public readonly Label[] Points = new Label[5];

    public static ScoreRows Add(Engine e, SceneObject panel)
    {
        var s = new ScoreRows();
        for (int i = 0; i < 5; i++)
        {
            var row = e.CreateObject("Row" + i, panel);
            s.Rows[i] = row.AddComponent<Image>();
            s.Names[i] = e.CreateObject("Name", row).AddComponent<Label>();
            s.Points[i] = e.CreateObject("Points", row).AddComponent<Label>();
        }
        return s;
    }
}
