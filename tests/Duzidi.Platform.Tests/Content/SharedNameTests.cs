using Duzidi.Platform.Content;

namespace Duzidi.Platform.Tests.Content;

public class SharedNameTests
{
    [Fact]
    public void Names_ReadRightWhateverTheOrder_AndEqualNamesShareOneString()
    {
        var (engine, content, _) = ContentFixture.Create();
        var loader = engine.GetModule<SceneLoader>();

        // Orders that follow, break and come back to the first one, with names of one length, a longer name
        // that starts like a shorter one, and a name written with an escape.
        string[][] orders =
        [
            ["Wall 1", "Wall 2", "Wall 3", "Door", "Wall 1", "Wall 2"],
            ["Wall 2", "Wall 1", "Door", "Wall 12", "Wall 3", "Wall 3", "Wall 1"],
            ["Door", "Wall 3", "W\\u0061ll 2", "Wall 1", "Wall 4", "Wall 12", "Wall 2"],
            ["Wall 1", "Wall 2", "Wall 3", "Door", "Wall 1", "Wall 2"],
        ];
        var shared = new Dictionary<string, string>();
        for (var i = 0; i < orders.Length; i++)
        {
            var objects = string.Join(",", orders[i].Select(n => $$"""{"name":"{{n}}","tag":"T{{n.Length % 3}}"}"""));
            content.Scenes.RegisterText("S" + i, $$"""{"scene":"S{{i}}","objects":[{{objects}}]}""");
            var names = loader.LoadNow("S" + i).Roots.Select(o => o.Name).ToArray();

            Assert.Equal(orders[i].Select(n => n.Replace("\\u0061", "a")), names);
            // One string per text as written.
            foreach (var (written, name) in orders[i].Zip(names))
            {
                Assert.Same(shared.TryAdd(written, name) ? name : shared[written], name);
            }
        }
    }
}
