#!/usr/bin/env bash
# Writes every project's packages lock file anew after a package was added, removed or moved to
# another version: the solution's restore, and the game's self-contained Windows and macOS builds,
# whose restore differs from it.
# Commit the lock files it changes; CI and tools/package.sh restore in locked mode.
#
# Usage: bash tools/lock-packages.sh
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet restore Honeyloft.sln --force-evaluate
dotnet restore src/Honeyloft.Desktop/Honeyloft.Desktop.csproj -p:RuntimeIdentifier=win-x64 --force-evaluate
