using System;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Storage;

namespace Progress
{
    /// <summary>The only class that touches the persistent store.</summary>
    public class DataSaver
    {
        public void Save(string key, int value) => Store.SetInt(key, value);
        public void Save(string key, float value) => Store.SetFloat(key, value);
        public int Load(string key, int defaultValue) => Store.GetInt(key, defaultValue);
        public float Load(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

        /// <summary>The saves made until the result is disposed reach the disk in one atomic write.</summary>
        public IDisposable Batch() => Store.Batch();

        private static KeyValueStore Store =>
            EngineHost.Current?.Service<KeyValueStore>() ?? throw new InvalidOperationException("No persistent store is open");
    }
}
