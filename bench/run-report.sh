#!/usr/bin/env bash
# Measures the figures of the performance report (see bench/README.md) and prints them, with their anchors, in one run.
#
#   bench/run-report.sh            start-up, headless level frame, window runs, the program's peak memory (about 10 min)
#   bench/run-report.sh --quick    the same with a 2-level autoplay and no separate program run (about 3 min)
#   bench/run-report.sh --all      also the download and logger benchmarks with their anchors
#
# Builds (Release, excluded from every figure) into $ARTIFACTS (default /tmp/tidrel-bench), runs BenchmarkDotNet in
# process (its generated project cannot be built here: the assembly name differs from the project's), the window parts
# under a virtual X screen when there is no display. Results in $OUT (default $ARTIFACTS/report): figures.txt, the
# BenchmarkDotNet tables and logs.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
ARTIFACTS="${ARTIFACTS:-/tmp/tidrel-bench}"
OUT="${OUT:-$ARTIFACTS/report}"
quick=0
all=0
for a in "$@"; do
  case "$a" in
    --quick) quick=1 ;;
    --all) all=1 ;;
    *) echo "usage: $0 [--quick] [--all]" >&2; exit 2 ;;
  esac
done

mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"
figures="$OUT/figures.txt"
: > "$figures"
export TIDREL_FIGURES="$figures"

echo "== build (Release) into $ARTIFACTS"
# The program is measured as it ships: published precompiled (ReadyToRun), like the minimal raylib program beside it.
dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -o "$ARTIFACTS/publish/Tidrel" -nologo -v q
dotnet publish "$root/bench/BareWindow/BareWindow.csproj" -c Release -o "$ARTIFACTS/publish/BareWindow" -nologo -v q
dotnet build "$root/bench/Benchmarks/Benchmarks.csproj" -c Release --artifacts-path "$ARTIFACTS" -nologo -v q
program="$ARTIFACTS/publish/Tidrel/Tidrel"
bare="$ARTIFACTS/publish/BareWindow/TidrelBareWindow"
bench="$ARTIFACTS/bin/Benchmarks/release/Tidrel.Benchmarks"
# The window runs play the game inside the benchmark process: that process is published precompiled (ReadyToRun) as
# well, with the shipped program's runtime settings (no profile-guided tiering), so the frames measured run the
# shipped code, not the JIT's first compilations of it.
dotnet publish "$root/bench/Benchmarks/Benchmarks.csproj" -c Release -r "$(dotnet --info | awk '/RID:/ {print $2; exit}')" \
  --self-contained false -p:PublishReadyToRun=true -p:TieredPGO=false -o "$ARTIFACTS/publish/Benchmarks" -nologo -v q
window_bench="$ARTIFACTS/publish/Benchmarks/Tidrel.Benchmarks"
export TIDREL_EXE="$program" TIDREL_BARE_WINDOW="$bare"

# A display for the window parts: the one there is, or a virtual one.
with_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}

run_bench() {
  local filter="$1"
  shift
  local exe="$bench"
  case "$filter" in *WindowRunBenchmarks*) exe="$window_bench" ;; esac
  (cd "$OUT" && "$@" "$exe" --inProcess --filter "$filter" --exporters github) | tee -a "$OUT/bench.log" \
    | grep -E '^\||^// (window|program|level)' || true
}

start=$(date +%s)

echo "== start-up (process start to the first interactive frame, 5 runs each)"
run_bench '*WholeSystem.StartupBenchmark*' with_display
run_bench '*WholeSystem.BareWindowStartupBenchmark*' with_display

echo "== engine frame with 200, 2,000 and 20,000 objects that each move, beside the same work on plain arrays"
run_bench '*EngineCore.*' env

echo "== headless simulation of a level scene (idle frame): the program, then the engine and game alone"
# One process each: the SDK's facade keeps static state from one host to the next.
run_bench '*WholeSystem.ProgramLevelSceneFrameBenchmark*' env
run_bench '*WholeSystem.EngineLevelSceneFrameBenchmark*' env

echo "== window runs at 540 x 960 (game autoplay, game idle, bare raylib loop of the heaviest level and of the idle one)"
if [ "$quick" = 1 ]; then export TIDREL_AUTOPLAY_LEVELS=2; fi
# One process each: the launcher runs once per process (the SDK's facade stays shut down after a run).
for method in GameAutoplay GameIdle BareRaylib BareRaylibIdle; do
  run_bench "*WholeSystem.WindowRunBenchmarks.$method" with_display
done
unset TIDREL_AUTOPLAY_LEVELS

# Peak resident memory of the program itself (the benchmark process carries BenchmarkDotNet and its set-up as well).
peak_of() {
  local name="$1" display="$2"
  shift 2
  local log="$OUT/$name.time.txt" data code kb summary
  data="$(mktemp -d)"
  set +e
  if [ "$display" = window ]; then
    with_display /usr/bin/time -v -o "$log" "$program" "$@" --data-dir "$data" --reset > "$OUT/$name.out.txt" 2>&1
  else
    /usr/bin/time -v -o "$log" "$program" "$@" --data-dir "$data" --reset > "$OUT/$name.out.txt" 2>&1
  fi
  code=$?
  set -e
  kb="$(grep 'Maximum resident set size' "$log" | awk '{print $NF}')"
  summary="$(grep -E '^(headless frames|autoplay):' "$OUT/$name.out.txt" | tr '\n' ' ' || true)"
  echo "program.$name.peak: $((kb / 1024)) MB peak resident, exit code $code; $summary" | tee -a "$figures"
  rm -rf "$data"
}

echo "== the program's peak resident memory, beside the minimal raylib program drawing 44 cubes for 600 frames"
peak_of headless-autoplay headless --headless --autoplay 10
if [ "$quick" = 0 ]; then
  peak_of window-autoplay window --mute --autoplay 10
else
  peak_of window-autoplay window --mute --autoplay 2
fi
log="$OUT/bare-window.time.txt"
with_display /usr/bin/time -v -o "$log" "$bare" --frames 600 > "$OUT/bare-window.out.txt" 2>&1 || true
echo "bare.window.peak: $(( $(grep 'Maximum resident set size' "$log" | awk '{print $NF}') / 1024 )) MB peak resident" | tee -a "$figures"

if [ "$all" = 1 ]; then
  echo "== downloads and logger, beside their anchors"
  run_bench '*Assets.AssetsDownloadBenchmarks*' env
  run_bench '*CrossPromo.PromoPrefetchBenchmark*' env
  run_bench '*Framework.*Log*' env
fi

echo "== figures ($(( $(date +%s) - start )) s of measuring)"
cat "$figures"
echo "tables: $OUT/BenchmarkDotNet.Artifacts/results/"
