using System.Reflection;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Tests.Scenes;

public class SceneWiringTests
{
    /// <summary>
    /// A reference a behaviour declares without '?' is one the scene promises: after the first frame (when the
    /// behaviours have looked up their own parts) none is null, and no array of them holds a null. Inactive objects
    /// count too: they are the screens and markers that show later.
    /// </summary>
    [Theory]
    [InlineData("Level1")]
    [InlineData("MainMenu")]
    public void EveryNonNullableReferenceOfEveryBehaviour_IsWired(string scene)
    {
        using var fx = GameFixture.StartScene(scene);
        fx.Frames(1);
        var nullability = new NullabilityInfoContext();
        var gaps = new List<string>();
        int behaviours = 0;
        foreach (var obj in fx.Engine.Objects.Where(o => !o.IsRemoved))
            foreach (var behaviour in obj.Components.OfType<Behaviour>())
            {
                behaviours++;
                foreach (var field in behaviour.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (field.FieldType.IsValueType) continue;
                    var info = nullability.Create(field);
                    object? value = field.GetValue(behaviour);
                    string where = $"{obj.Name}/{behaviour.GetType().Name}.{field.Name}";
                    if (info.ReadState == NullabilityState.NotNull && value is null)
                        gaps.Add(where);
                    else if (value is Array array && info.ElementType?.ReadState == NullabilityState.NotNull
                             && array.Cast<object?>().Any(e => e is null))
                        gaps.Add(where + "[]");
                }
            }
        Assert.NotEqual(0, behaviours);
        Assert.True(gaps.Count == 0, "unwired: " + string.Join(", ", gaps));
    }
}
