using nLoom.Dorvi.Runtime.Adapter.Audios;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Adapter
{
    /// <summary>Makes and removes scene objects by asset path for the events (the game's goes through its spawn pools).</summary>
    public interface IResourceLoader
    {
        /// <summary>A new instance of the asset at <paramref name="path"/>; null when there is none.</summary>
        GameObject? InstantiateGameObject(string path);

        void DestroyGameObject(GameObject obj);
    }

    public interface IResourceLoaderFactory
    {
        IResourceLoader CreateLoader();
    }

    /// <summary>Gives an object an audio player for a clip or a clip path; null when the clip cannot be had.</summary>
    public interface IAudioPlayerFactory
    {
        AbstractAudioPlayer? CreatePlayer(GameObject obj, AudioClip clip, bool background);

        AbstractAudioPlayer? CreatePlayer(GameObject obj, string clipPath, bool background);
    }

    /// <summary>Switches the background music by id.</summary>
    public interface IBackgroundMusicPlayer
    {
        void Play(int id);

        void Stop(int id);

        void Pause();

        void Resume();
    }
}
