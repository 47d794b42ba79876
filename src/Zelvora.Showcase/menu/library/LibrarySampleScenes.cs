using System.Collections;
using Zelvora.Engine;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>
/// The menu opened on each of its lists as a player meets them: <c>--scene library-books</c>,
/// <c>library-bonus</c>, <c>library-events</c>, <c>book-window</c>, <c>bonus-link</c> (a bonus
/// link handed over), <c>my-works</c> (two pictures painted in this run) and <c>daily</c>.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class LibrarySampleScenes
{
    public static readonly string[] Names = { "library-books", "library-bonus", "library-events", "book-window", "bonus-link", "my-works", "daily" };

    public static void Register(EngineLoop world)
    {
        foreach (var name in Names)
        {
            var scene = name;
            world.Scenes.Register(scene, () =>
            {
                MenuScene.Build();
                var opener = new SceneObject("LibrarySample");
                // the menu comes by way of the start-up scene: the opener waits for it across the switch
                opener.KeepAcrossScenes();
                opener.AddComponent<Opener>().Scene = scene;
            });
        }
    }

    private sealed class Opener : Component
    {
        public string Scene = "";

        protected override void Start() => StartRoutine(Open());

        private IEnumerator Open()
        {
            yield return Wait.Until(() => WindowManager.Instance?.GetMenuWindow() is { State: BaseWindow.WindowState.Active });
            var windows = WindowManager.Instance!;
            var menu = windows.GetMenuWindow()!;
            switch (Scene)
            {
                case "library-books":
                    menu.SelectLibrarySubtab(LibrarySubtab.LibrarySubtabType.Books);
                    break;
                case "library-bonus":
                    menu.SelectLibrarySubtab(LibrarySubtab.LibrarySubtabType.Bonus);
                    break;
                case "library-events":
                    // the events button shows once the events have come; the one-time explanation
                    // belongs to the first visit, not to this look at the subtab
                    yield return Wait.Until(() => EventSources.Events() != null && MainManager.ProgressManager is { Ready: true });
                    ApplicationData.EventTabTutorShown = true;
                    menu.SelectLibrarySubtab(LibrarySubtab.LibrarySubtabType.Event);
                    break;
                case "book-window":
                    if (MainManager.LibraryManager?.GetBooks().Books.Values.FirstOrDefault() is { } book) BookWindow.Open(book);
                    break;
                case "bonus-link":
                    ApplicationData.TutorShown = true;
                    var key = MainManager.LibraryManager?.GetLibrary()?.Images?.LastOrDefault()?.Key;
                    if (key != null) App.RaiseLinkReceived($"{DeepLinksManager.Scheme}://bonus?id={key}");
                    break;
                case "my-works":
                    yield return Paint();
                    menu.SelectTab(MenuWindowTabType.MyWorks, true);
                    break;
                case "daily":
                    menu.SelectTab(MenuWindowTabType.Daily, true);
                    break;
            }
        }

        /// <summary>Paints half of two pictures and the whole of a third, as a player would have in this run.</summary>
        private static IEnumerator Paint()
        {
            if (MainManager.ProgressManager is not { } progress) yield break;
            var pictures = progress.GetAllImages().Take(3).ToList();
            for (int n = 0; n < pictures.Count; n++)
            {
                var load = progress.GetImageProgressData(pictures[n]);
                yield return Wait.Until(() => load.IsCompleted);
                if (load.Result is not { } record) continue;
                record.Progress = new bool[4, 4];
                for (int x = 0; x < 4; x++)
                    for (int y = 0; y < (n == 2 ? 4 : 2); y++) record.Progress[x, y] = true;
                record.UpdateProgress();
                progress.UpdateImageProgressAndSave(pictures[n]);
            }
            yield return Wait.Frames(2);
        }
    }
}
