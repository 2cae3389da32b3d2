using System.Reflection;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Tests.Scenes;

public class SceneWiringTests
{
    [Theory]
    [InlineData("Level1")]
    [InlineData("MainMenu")]
    public void EveryNonNullableReferenceOfEveryBehaviour_IsWired(string scene)
    {
        using var fx = GameFixture.StartScene(scene);
        fx.Frames(1);
        var nullability = new NullabilityInfoContext();
        var gaps = new List<string>();
        foreach (var obj in fx.Engine.Objects.Where(o => !o.IsRemoved))
            foreach (var behaviour in obj.Components.OfType<Behaviour>())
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
        Assert.True(gaps.Count == 0, "unwired: " + string.Join(", ", gaps));
    }
}
