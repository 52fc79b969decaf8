#!/usr/bin/env bash
# Writes every project's packages lock file anew after a package was added, removed or moved to
# another version: the solution's restore, and the two kinds of release whose restore differs from
# it (the game's self-contained Windows and macOS builds, the service's ahead-of-time Linux build).
# Commit the lock files it changes; CI and tools/package.sh restore in locked mode.
#
# Usage: bash tools/lock-packages.sh
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet restore Honeyloft.sln --force-evaluate
dotnet restore src/Honeyloft.Desktop/Honeyloft.Desktop.csproj -p:RuntimeIdentifier=win-x64 --force-evaluate
dotnet restore src/Honeyloft.LeaderboardService/Honeyloft.LeaderboardService.csproj -p:RuntimeIdentifier=linux-x64 -p:PublishAot=true --force-evaluate
