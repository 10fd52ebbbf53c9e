/*
 * Builds all the clips in memory with ToneGenerator, then encodes each one with ToWav and writes
 * it to disk. Because synthesis finishes before the first write, an exception there leaves the
 * folders created but no sound touched.
 */
#:project ../../src/Engine/Engine.csproj
// Writes the placeholder sounds of the game as 16-bit mono WAV files:
//   dotnet run tools/sounds/make_sounds.cs -- content/Sound
// Music loops go to BGM/<type>.wav, effects to SE/<type>.wav; the names are the music and effect types.
using Velmor.Engine.Audio;

// The default path is relative to the current directory, so where the tool is started decides
// where the output lands.
string outDir = args.Length > 0 ? args[0] : Path.Combine("content", "Sound");
Directory.CreateDirectory(Path.Combine(outDir, "BGM"));
Directory.CreateDirectory(Path.Combine(outDir, "SE"));

// notes of a C major scale around A4 = 440 Hz
float N(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
// Offsets count semitones, not scale steps: E to F and B to C are 1 apart, the other neighbours 2.
// C4 is 440 * 2^(-9/12), about 261.6 Hz.
float C4 = N(-9), D4 = N(-7), E4 = N(-5), F4 = N(-4), G4 = N(-2), A4 = N(0), B4 = N(2), C5 = N(3), E5 = N(7), G5 = N(10);

// The tuple's name alone decides the file name; the string passed to the generator is separate, so
// rename both together.
var music = new (string name, AudioClip clip)[]
{
    ("MAIN", ToneGenerator.Melody("MAIN", new[] { C4, E4, G4, E4, F4, A4, G4, E4 }, 0.5f)),
    ("TALK", ToneGenerator.Melody("TALK", new[] { E4, G4, A4, G4, E4, D4, C4, D4 }, 0.6f, 0.25f)),
    ("EVENT", ToneGenerator.Melody("EVENT", new[] { G4, C5, E5, C5, A4, C5, G4, E4 }, 0.4f)),
};
// N(15) and N(19) continue the scale to C6 (about 1046.5 Hz) and E6 (about 1318.5 Hz). TRAIN
// passes plain frequencies instead of notes.
var effects = new (string name, AudioClip clip)[]
{
    ("COMMON_OK", ToneGenerator.Tone("COMMON_OK", 0.12f, C5, E5)),
    ("COMMON_CANCEL", ToneGenerator.Tone("COMMON_CANCEL", 0.15f, E4, C4)),
    ("GET_COIN", ToneGenerator.Tone("GET_COIN", 0.25f, E5, G5, 0.4f, square: true)),
    ("GET_JEWEL", ToneGenerator.Tone("GET_JEWEL", 0.35f, G5, N(15), 0.4f)),
    ("CROP_PLANT", ToneGenerator.Tone("CROP_PLANT", 0.2f, G4, C4)),
    ("CROP_HARVEST", ToneGenerator.Tone("CROP_HARVEST", 0.3f, C5, G5)),
    ("LEVEL_UP", ToneGenerator.Melody("LEVEL_UP", new[] { C5, E5, G5, N(15) }, 0.15f, 0.4f)),
    ("TRAIN", ToneGenerator.Tone("TRAIN", 1.2f, 300f, 220f, 0.4f, square: true)),
    ("OPEN_BOX", ToneGenerator.Tone("OPEN_BOX", 0.4f, A4, E5)),
    ("ARRIVAL_COSTUME", ToneGenerator.Melody("ARRIVAL_COSTUME", new[] { E5, G5, E5, N(15) }, 0.12f, 0.35f)),
    ("ARRIVAL_RECIPE_N_R", ToneGenerator.Melody("ARRIVAL_RECIPE_N_R", new[] { C5, E5 }, 0.15f, 0.35f)),
    ("ARRIVAL_RECIPE_SR", ToneGenerator.Melody("ARRIVAL_RECIPE_SR", new[] { C5, E5, G5 }, 0.15f, 0.35f)),
    ("ARRIVAL_RECIPE_UR", ToneGenerator.Melody("ARRIVAL_RECIPE_UR", new[] { C5, E5, G5, N(15), N(19) }, 0.15f, 0.35f)),
};
// WriteAllBytes replaces an existing file, so a rerun overwrites any sound of the same name, and a
// duplicate name in the table keeps only its last clip.
foreach (var (name, clip) in music) File.WriteAllBytes(Path.Combine(outDir, "BGM", name + ".wav"), clip.ToWav());
foreach (var (name, clip) in effects) File.WriteAllBytes(Path.Combine(outDir, "SE", name + ".wav"), clip.ToWav());
Console.WriteLine($"{music.Length} music loops and {effects.Length} effects written to {outDir}");
